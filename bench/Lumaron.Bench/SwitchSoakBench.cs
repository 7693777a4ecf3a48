using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Engine.IO;
using Lumaron.Engine.Render;

namespace Lumaron.Bench;

/// <summary>
/// Scene switches across every built-in scene (LUMARON_SOAK_SWITCHES, default 1000), each scene
/// given 20 frames with its files loaded; every 100 switches the process's resident memory, the
/// managed heap, what the GC keeps committed, the C heap's bytes in use and the freed bytes it keeps,
/// and the engine's resource counters. Resident memory is mostly the last two kinds of kept memory
/// (committed by the GC, held by the C allocator's arenas), which rise and fall with the scenes'
/// large transient buffers while the live heap, the C heap in use and the counters stay flat;
/// `DOTNET_GCConserveMemory=7 MALLOC_ARENA_MAX=2 MALLOC_MMAP_THRESHOLD_=131072` shows it (each
/// kept kind falls to a fraction).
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
            Console.WriteLine("switches  rss MiB  heap MiB  GC committed  C heap in use  C heap free kept  resources (live counts by kind)");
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
                // The second collection frees what finalizers let go of.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var counts = app.Engine.Resources.Snapshot().Where(kv => kv.Value != 0).OrderBy(kv => kv.Key)
                    .Select(kv => $"{kv.Key} {kv.Value}");
                var (used, kept) = CHeap();
                Console.WriteLine($"{i,8}  {Rss() / 1048576.0,7:0.0}  {GC.GetTotalMemory(false) / 1048576.0,8:0.0}  {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0,12:0.0}"
                                  + $"  {used / 1048576.0,13:0.0}  {kept / 1048576.0,16:0.0}  {string.Join(", ", counts)}");
            }
            Console.WriteLine($"{switches} switches in {clock.Elapsed.TotalSeconds:0} s; {BenchKit.Load()}");
        }
        finally
        {
            if (gpu) GraphicsDevice.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>glibc's heap: bytes in use (arena blocks and mapped blocks) and freed bytes its arenas keep for reuse; NaN elsewhere.</summary>
    private static (double used, double kept) CHeap()
    {
        try
        {
            var m = MallInfo();
            return ((double)m.UordBlks + m.HBlkHd, m.FordBlks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (double.NaN, double.NaN); }
    }

    private static long Rss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return Process.GetCurrentProcess().WorkingSet64;
    }
}
