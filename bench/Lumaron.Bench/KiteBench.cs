using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Module;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Bench;

/// <summary>
/// Whole frames of "Kite" (its development folder) at 720 × 1560 in the default room, looking at the
/// flock, with 10 and with 30 kites, against the same frames with the flock's objects switched off
/// (the AR camera, the feed, sheet tracking and the flock's bookkeeping still run). Then the cloth
/// step alone: the kite fabric's solvers advanced one frame each, for 10 and 30 kites. Goals: the
/// whole frame with 10 kites under 12 ms, their cloth step under 1 ms.
/// </summary>
public static class KiteBench
{
    private const int Rounds = 8;
    private const int FramesPerRound = 40;

    public static void Run()
    {
        ClothStep(10);
        ClothStep(30);
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron kite bench", hidden: true, out var error))
        {
            Console.WriteLine($"whole frames skipped: {error}");
            return;
        }
        try
        {
            Frames(10);
            Frames(30);
        }
        finally { GraphicsDevice.Close(); }
        Console.WriteLine(BenchKit.Load());
    }

    /// <summary>The solvers of <paramref name="kites"/> kite fabrics, each advanced by one 60 Hz frame, as the cloth behaviours do.</summary>
    private static void ClothStep(int kites)
    {
        using var engine = new EngineRuntime();
        var mesh = KiteFabric.CreateMesh(8, out var pins);
        var solvers = new List<ClothSolver>();
        for (var k = 0; k < kites; k++)
            solvers.Add(new ClothSolver(mesh.Vertices, mesh.Triangles, pins, k + 1)
            {
                Gravity = ClothBehaviour.StandardGravity, ExternalAcceleration = new Vector3(0.5f, 1f, 2f),
                RandomAcceleration = Vector3.One, Damping = 0.5f,
            });
        var vertices = new Vector3[mesh.Vertices.Length];
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (var f = 0; f < 60 + 600; f++)
        {
            sw.Restart();
            foreach (var s in solvers)
            {
                s.Advance(1f / 60);
                s.CopyLocalVertices(vertices);
            }
            if (f >= 60) samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (median, p90) = BenchKit.Stats(samples);
        Console.WriteLine($"cloth step, {kites} kites ({mesh.Vertices.Length} vertices each, {solvers[0].StepRate} Hz inner steps): median {median:F3} ms, p90 {p90:F3} ms per frame" +
                          (kites == 10 ? $"; goal under 1 ms: {(median < 1.0 ? "met" : "NOT met")}" : ""));
    }

    private static void Frames(int kites)
    {
        var cache = Directory.CreateTempSubdirectory("lumaron-bench").FullName;
        var assets = Directory.CreateTempSubdirectory("lumaron-bench-kite").FullName;
        try
        {
            using var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = cache, CacheDir = cache });
            app.Engine.Log.MinimumLevel = LogLevel.Error;
            app.Step();
            var source = Path.Combine(app.Engine.Application.StreamingAssetsPath, "temp/Kite");
            foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(assets, Path.GetRelativePath(source, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            var config = KiteController.LoadConfig(Path.Combine(assets, "config.json"), null);
            config.kitesTotal = kites;
            config.debug = false;
            File.WriteAllText(Path.Combine(assets, "config.json"), Json.ToJson(config, indented: true));
            app.LoadScene($"{{\"sceneName\":\"Kite\",\"assetsRoot\":\"{assets}\"}}");

            KiteController controller = null;
            for (var f = 0; f < 1200; f++)
            {
                app.Step();
                controller ??= app.Engine.Scenes.FindFirst<KiteController>();
                if (controller != null && controller.kites.Count == kites && f > 240) break;
            }
            if (controller == null || controller.kites.Count != kites) { Console.WriteLine("the scene did not start"); return; }

            // The two variants take turns, round by round, so the machine's drifting load hits both alike.
            var with = new List<double>();
            var without = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                controller.sceneRoot.SetActive(true);
                Measure(app, app.Device, round, with);
                controller.sceneRoot.SetActive(false); // no cloth, no drawing of kites or strings
                Measure(app, app.Device, round, without);
            }
            controller.sceneRoot.SetActive(true);
            var (wm, wp) = BenchKit.Stats(with);
            var (om, op) = BenchKit.Stats(without);
            Console.WriteLine($"Kite frame, {kites} kites: median {wm:F2} ms, p90 {wp:F2} ms");
            Console.WriteLine($"same, flock objects off:  median {om:F2} ms, p90 {op:F2} ms; the flock costs {wm - om:F2} ms (median)");
            if (kites == 10) Console.WriteLine($"goal whole frame under 12 ms: {(wm < 12 ? "met" : "NOT met")} (median)");
        }
        finally
        {
            Directory.Delete(assets, true);
            Directory.Delete(cache, true);
        }
    }

    /// <summary>Turning slowly from the start, so the flock ahead stays in view.</summary>
    private static void Pose(SimulatedDevice device, int f) =>
        device.SetPose(new Vector3(0f, 1.4f, -1.6f), new Vector3(-5 + 4 * MathF.Sin(f * 0.01f), 6 * MathF.Sin(f * 0.007f), 0));

    private static void Measure(LumaronApp app, SimulatedDevice device, int round, List<double> samples)
    {
        var sw = new Stopwatch();
        for (var f = 0; f < FramesPerRound; f++)
        {
            Pose(device, round * FramesPerRound + f);
            sw.Restart();
            app.Step();
            Graphics.WaitForGpu();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
    }
}
