using System.Diagnostics;

namespace Lumaron.Bench;

/// <summary>What every benchmark needs: order statistics, the machine's load, CPU time, a place for pictures.</summary>
public static class BenchKit
{
    public static (double median, double p90) Stats(IEnumerable<double> samples)
    {
        var s = samples.ToArray();
        if (s.Length == 0) return (double.NaN, double.NaN);
        Array.Sort(s);
        return (s[s.Length / 2], s[Math.Min(s.Length - 1, (int)(s.Length * 0.9))]);
    }

    /// <summary>The 1, 5 and 15 minute load averages, as uptime prints them; figures measured on a shared machine need it beside them.</summary>
    public static string Load()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load {parts[0]} {parts[1]} {parts[2]} on {System.Environment.ProcessorCount} cores";
        }
        catch (IOException) { return "load unknown"; }
    }

    /// <summary>CPU time of this process so far (every thread, the GL driver's included), in milliseconds.</summary>
    public static double ProcessCpuMs()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>
    /// Times <paramref name="frames"/> frames after one that is not counted (the previous block's GPU
    /// work is done and a switch between variants is paid): each frame's wall time, and the process's
    /// CPU time over that frame.
    /// </summary>
    public static void TimeFrames(Action frame, int frames, List<double> wall, List<double> cpu)
    {
        frame();
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            var cpu0 = ProcessCpuMs();
            sw.Restart();
            frame();
            wall.Add(sw.Elapsed.TotalMilliseconds);
            cpu.Add(ProcessCpuMs() - cpu0);
        }
    }

    /// <summary>
    /// Starts the avatars' shared sixteen-frame clock afresh. The avatar scenes start it once their
    /// content has loaded, which takes a different number of frames from run to run; without this
    /// the pictures of one run show other animation frames than those of the next.
    /// </summary>
    public static void RestartAvatarClock(Lumaron.Module.VivixBase avatar)
    {
        avatar._animTimer.time = 0f;
    }

    private static string _pictures;

    /// <summary>A new temporary folder for the pictures of this run, made once and kept so they can be looked at.</summary>
    public static string PictureFolder() => _pictures ??= Directory.CreateTempSubdirectory("lumaron-bench-pictures-").FullName;
}
