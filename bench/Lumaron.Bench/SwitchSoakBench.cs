using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Engine.IO;
using Lumaron.Engine.Render;

namespace Lumaron.Bench;

/// <summary>
/// Scene switches across every built-in scene (LUMARON_SOAK_SWITCHES, default 1000), each scene
/// given 20 frames with its files loaded; every 100 switches the process's resident memory, the
/// managed heap and the engine's resource counters. After warm-up the figures stay flat.
/// </summary>
public static class SwitchSoakBench
{
    private const int FramesPerScene = 20;

    public static void Run()
    {
        var switches = int.TryParse(Environment.GetEnvironmentVariable("LUMARON_SOAK_SWITCHES"), out var n) && n > 0 ? n : 1000;
        var gpu = GraphicsDevice.TryOpenWindow(64, 64, "Lumaron switch soak", hidden: true, out var error);
        if (!gpu) Console.WriteLine($"no graphics ({error}): logic only, no GPU resources");
        var dir = Directory.CreateTempSubdirectory("lumaron-soak").FullName;
        try
        {
            using var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = Path.Combine(dir, "data"), CacheDir = Path.Combine(dir, "cache") });
            app.Engine.Log.MinimumLevel = LogLevel.Error;
            app.Step();
            var names = ScenesBench.SceneNames(app.Engine);
            Console.WriteLine($"{switches} switches over {string.Join(", ", names)}; {BenchKit.Load()}");
            Console.WriteLine("switches  rss MiB  heap MiB  resources (live counts by kind)");
            var clock = Stopwatch.StartNew();
            for (var i = 1; i <= switches; i++)
            {
                app.LoadScene($"{{\"sceneName\":\"{names[i % names.Count]}\"}}");
                for (var f = 0; f < FramesPerScene; f++)
                {
                    FileRequest.WaitForBackground(app.Engine, TimeSpan.FromSeconds(30));
                    app.Step();
                }
                if (i % 100 != 0 && i != 1) continue;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var counts = app.Engine.Resources.Snapshot().Where(kv => kv.Value != 0).OrderBy(kv => kv.Key)
                    .Select(kv => $"{kv.Key} {kv.Value}");
                Console.WriteLine($"{i,8}  {Rss() / 1048576.0,7:0.0}  {GC.GetTotalMemory(false) / 1048576.0,8:0.0}  {string.Join(", ", counts)}");
            }
            Console.WriteLine($"{switches} switches in {clock.Elapsed.TotalSeconds:0} s; {BenchKit.Load()}");
        }
        finally
        {
            if (gpu) GraphicsDevice.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static long Rss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return Process.GetCurrentProcess().WorkingSet64;
    }
}
