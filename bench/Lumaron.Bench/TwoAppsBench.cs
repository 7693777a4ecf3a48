using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Engine;

namespace Lumaron.Bench;

/// <summary>
/// Apps made one after another in one process, on one window (`LUMARON_BENCH_REOPEN=1`: each on a
/// window of its own, as benchmarks named one after another run): each loads its scene
/// (`LUMARON_BENCH_SCENES=A,B,…`, default FloorContent twice), settles, and is timed over still
/// frames at 720 × 1560 (wall and process CPU per frame, CPU by thread name), then disposed.
/// After each app: whether its engine can still be reached (it must not), the managed heap after a
/// full collection, the CPU the process spends in one idle second and the threads still alive —
/// what an ended app left behind. A later app slower than an earlier one of the same scene, in CPU
/// per frame rather than wall time (which follows the machine's load), points at such leftovers.
/// </summary>
public static class TwoAppsBench
{
    private const int Settle = 180, Rounds = 5, Block = 30;

    public static void Run()
    {
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron two apps bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        var scenes = System.Environment.GetEnvironmentVariable("LUMARON_BENCH_SCENES")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } named
            ? named
            : ["FloorContent", "FloorContent"];
        var dir = Directory.CreateTempSubdirectory("lumaron-bench-two-apps").FullName;
        try
        {
            Console.WriteLine($"{string.Join(" then ", scenes)} at 720×1560, {Rounds} blocks of {Block} still frames each, GPU finished every frame; {BenchKit.Load()}");
            Console.WriteLine($"  before any app: {Threads()}");
            var reopen = System.Environment.GetEnvironmentVariable("LUMARON_BENCH_REOPEN") == "1";
            for (var k = 0; k < scenes.Length; k++)
            {
                if (reopen && k > 0)
                {
                    // As benchmarks named one after another do: each closes the window and opens its own.
                    GraphicsDevice.Close();
                    if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron two apps bench", hidden: true, out error)) throw new InvalidOperationException(error);
                }
                var before = ThreadTicks();
                var (median, p90, cpu, engine) = Measure(scenes[k], Path.Combine(dir, k.ToString()));
                Console.WriteLine($"  app {k + 1} {scenes[k],-20} median {median:F2} ms, p90 {p90:F2} ms, CPU {cpu:F1} ms per frame{(reopen && k > 0 ? " (window reopened)" : "")}");
                Console.WriteLine($"    CPU by thread over its whole life: {Busiest(before, ThreadTicks())}");
                Collect();
                var kept = engine.IsAlive;
                var cpu0 = BenchKit.ProcessCpuMs();
                Thread.Sleep(1000);
                Console.WriteLine($"    after it ended: engine {(kept ? "STILL REACHABLE" : "collected")}, {BenchKit.ProcessCpuMs() - cpu0:F0} CPU ms in 1 s idle, heap {GC.GetTotalMemory(false) / 1048576.0:F1} MiB; {Threads()}");
            }
            Console.WriteLine($"  {BenchKit.Load()}");
            // LUMARON_BENCH_HOLD=N keeps the process idle N seconds at the end, for a heap dump from outside.
            if (int.TryParse(System.Environment.GetEnvironmentVariable("LUMARON_BENCH_HOLD"), out var hold) && hold > 0)
            {
                Console.WriteLine($"  holding {hold} s (pid {System.Environment.ProcessId})");
                Thread.Sleep(hold * 1000);
            }
        }
        finally
        {
            GraphicsDevice.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A full collection that also frees what finalizers released.</summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static (double median, double p90, double cpu, WeakReference engine) Measure(string scene, string dir)
    {
        using var app = new LumaronApp(new AppOptions
        {
            FixedDelta = 1f / 60, ScreenWidth = 720, ScreenHeight = 1560,
            DataDir = Path.Combine(dir, "data"), CacheDir = Path.Combine(dir, "cache"),
        });
        app.Engine.Log.MinimumLevel = LogLevel.Error;
        app.Step();
        app.LoadScene($"{{\"sceneName\":\"{scene}\"}}");
        for (var i = 0; i < Settle; i++)
        {
            FileRequest.WaitForBackground(app.Engine, TimeSpan.FromSeconds(10));
            Frame(app);
        }
        var times = new List<double>();
        var cpu = new List<double>();
        var sw = new Stopwatch();
        for (var r = 0; r < Rounds; r++)
        {
            Frame(app);
            var cpu0 = BenchKit.ProcessCpuMs();
            for (var f = 0; f < Block; f++)
            {
                sw.Restart();
                Frame(app);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            cpu.Add((BenchKit.ProcessCpuMs() - cpu0) / Block);
        }
        var (median, p90) = BenchKit.Stats(times);
        app.Engine.MakeCurrent();
        return (median, p90, BenchKit.Stats(cpu).median, new WeakReference(app.Engine));
    }

    private static void Frame(LumaronApp app)
    {
        app.Step();
        RecordingBench.Present();
        Graphics.WaitForGpu();
    }

    /// <summary>Clock ticks (user + system) of every thread of the process now, by thread id, with its name.</summary>
    private static Dictionary<string, (string name, long ticks)> ThreadTicks()
    {
        var ticks = new Dictionary<string, (string, long)>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                ticks[Path.GetFileName(task)] = (name, long.Parse(fields[11]) + long.Parse(fields[12]));
            }
            catch (IOException) { }
        }
        return ticks;
    }

    /// <summary>CPU spent between two snapshots, by thread name with digits folded (llvmpipe-3 → llvmpipe-#), busiest first.</summary>
    private static string Busiest(Dictionary<string, (string name, long ticks)> before, Dictionary<string, (string name, long ticks)> after)
    {
        var byName = new Dictionary<string, long>();
        foreach (var (tid, (name, ticks)) in after)
        {
            var spent = ticks - (before.TryGetValue(tid, out var b) ? b.ticks : 0);
            var key = System.Text.RegularExpressions.Regex.Replace(name, "[0-9]+", "#");
            byName[key] = byName.GetValueOrDefault(key) + spent;
        }
        // Linux counts 100 ticks a second.
        return string.Join(", ", byName.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} {kv.Value * 10} ms"));
    }

    /// <summary>The process's threads by name (the OS's, so the GL driver's and .NET's own too), folded into counts.</summary>
    private static string Threads()
    {
        var names = new List<string>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try { names.Add(File.ReadAllText(Path.Combine(task, "comm")).Trim()); }
            catch (IOException) { }
        }
        var folded = names.GroupBy(n => n).OrderByDescending(g => g.Count()).ThenBy(g => g.Key)
            .Select(g => g.Count() == 1 ? g.Key : $"{g.Key} ×{g.Count()}");
        return $"{names.Count} threads: {string.Join(", ", folded)}";
    }
}
