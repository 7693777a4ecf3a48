#nullable enable

namespace Lumaron.Engine.Core;

/// <summary>
/// Log of one engine: entries go to the sinks (stderr, the host panel, tests). Sinks run on the
/// engine's frame thread: an entry written on another thread (a microphone, a decoder) is posted
/// there and delivered at the start of the next frame, stamped with the frame it was written in.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly EngineRuntime? _engine;
    public LogLevel MinimumLevel = LogLevel.Info;

    internal EngineLog(EngineRuntime? engine) { _engine = engine; }

    public void AddSink(Action<LogEntry> sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(Action<LogEntry> sink) { lock (_gate) _sinks.Remove(sink); }

    public void Write(LogLevel level, string? message, object? context = null)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message ?? "", Describe(context), _engine?.Time.FrameCount ?? 0,
            _engine?.Time.SinceStartDouble ?? 0);
        if (_engine != null && !_engine.IsFrameThread)
        {
            if (_engine.IsDisposed) EngineLogFallback(entry);
            else _engine.Post(() => Deliver(entry));
            return;
        }
        Deliver(entry);
    }

    /// <summary>Writes an exception with where it happened (any thread).</summary>
    public void Exception(Exception ex, string where, object? context = null)
        => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", context);

    // Without an engine to deliver to, warnings and errors still reach a person.
    private static void EngineLogFallback(LogEntry entry)
    {
        if (entry.Level >= LogLevel.Warning) StandardErrorSink(entry);
    }

    private void Deliver(LogEntry entry)
    {
        Action<LogEntry>[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s(entry); } catch { /* a broken sink must not break the caller */ }
        }
    }

    internal static string Describe(object? context) => context switch
    {
        null => "",
        Component c => $"{c.Object?.Name}/{c.GetType().Name}",
        SceneObject o => o.Name ?? "",
        _ => context.ToString() ?? "",
    };

    /// <summary>Writes entries to standard error as "[level] message (context)".</summary>
    public static void StandardErrorSink(LogEntry e)
    {
        var ctx = string.IsNullOrEmpty(e.Context) ? "" : $" ({e.Context})";
        Console.Error.WriteLine($"[{e.Level.ToString().ToLowerInvariant()}] {e.Message}{ctx}");
    }
}
