using System.Diagnostics;

namespace Lumaron.Platform.Media;

/// <summary>
/// Nanoseconds since this clock's first query (which returns 0), on the monotonic Stopwatch
/// timeline. Thread-safe. Microphones stamp their blocks on that same timeline
/// (<see cref="MonotonicNanoseconds"/>); <see cref="FromMonotonic"/> brings such stamps onto this clock.
/// </summary>
public sealed class RealtimeClock
{
    private const long NotStarted = long.MinValue;
    private long _origin = NotStarted;

    /// <summary>Nanoseconds since the first query of this clock.</summary>
    public long NowNanoseconds() => FromMonotonic(MonotonicNanoseconds());

    /// <summary>A monotonic time stamp (as microphones give) in this clock's nanoseconds; the first query of either kind is 0.</summary>
    public long FromMonotonic(long monotonicNs)
    {
        var origin = Interlocked.Read(ref _origin);
        if (origin == NotStarted)
        {
            origin = Interlocked.CompareExchange(ref _origin, monotonicNs, NotStarted);
            if (origin == NotStarted) origin = monotonicNs;
        }
        return monotonicNs - origin;
    }

    private static readonly bool NanosecondTicks = Stopwatch.Frequency == 1_000_000_000;
    private static readonly double NsPerTick = 1e9 / Stopwatch.Frequency;

    /// <summary>The process-wide monotonic time in nanoseconds (arbitrary origin).</summary>
    public static long MonotonicNanoseconds()
    {
        var t = Stopwatch.GetTimestamp();
        return NanosecondTicks ? t : (long)(t * NsPerTick);
    }
}
