using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Module;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Bench;

/// <summary>
/// Whole frames of "Sprout" (the Tulips folder) at 720 × 1560 in the default room with 1000 live
/// sprouts, most of them in view, as shipped (each sprout's mesh chosen by its size on the screen,
/// sprouts outside the view left out) against the same frames with every sprout at its full mesh,
/// with the sprouts' container switched off (the rest of the scene: AR camera, feed, detection,
/// packing and growth still run), and with the controller off too. The differences are what
/// drawing the sprouts and the growth update cost. Goal: the whole frame under 16.7 ms at 720 × 1560;
/// the same is measured at 1080 × 2340.
/// </summary>
public static class SproutBench
{
    private const int Rounds = 5, Block = 48;

    public static void Run()
    {
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron sprout bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        try
        {
            Measure(720, 1560);
            Measure(1080, 2340); // the size the scenes benchmark's goal is set at
        }
        finally { GraphicsDevice.Close(); }
    }

    private static void Measure(int width, int height)
    {
        var cache = Directory.CreateTempSubdirectory("lumaron-bench").FullName;
        using var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, ScreenWidth = width, ScreenHeight = height, DataDir = cache, CacheDir = cache });
        app.Engine.Log.MinimumLevel = LogLevel.Error;
        var device = app.Device;
        app.Step();

        // The Tulips folder with a configuration that reaches and holds 1000 sprouts quickly: small
        // circles, fast packing, no retiring but the fixed cap, which stays put.
        var source = Path.Combine(app.Engine.Application.StreamingAssetsPath, "temp/Sprout/Tulips");
        var assets = Directory.CreateTempSubdirectory("lumaron-bench-sprout").FullName;
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assets, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var config = SproutController.LoadConfig(Path.Combine(assets, "config.json"));
        config.circlesLimit = 1000;
        config.circleAutoLimit = false;
        config.circlesToPackPerSecond = 1000;
        config.circlesToRemovePerSecond = 0;
        config.circleRadiusMin = 0.015f;
        config.circleRadiusMax = 0.04f;
        config.circleRadiusGrowthPerSec = 0.05f;
        config.debug = false;
        File.WriteAllText(Path.Combine(assets, "config.json"), Json.ToJson(config, indented: true));
        app.LoadScene($"{{\"sceneName\":\"Sprout\",\"assetsRoot\":\"{assets}\"}}");

        SproutController controller = null;
        for (var f = 0; f < 2400; f++)
        {
            Pose(device, f);
            app.Step();
            controller ??= app.Engine.Scenes.FindFirst<SproutController>();
            if (controller != null && controller.CirclesCount >= 1000 && controller.Sprouts.Count >= 1000 && f > 600) break;
        }
        if (controller == null) { Console.WriteLine("the scene did not start"); return; }
        Console.WriteLine($"{width}×{height}: live circles {controller.CirclesCount}, sprouts {controller.Sprouts.Count}, surface triangles {controller.TriangleCount}; {BenchKit.Load()}");
        Pose(device, 3000);
        app.Step();
        Console.WriteLine(InView(controller));

        // The variants take turns, block by block and round by round, so load changes touch them all alike.
        var variants = new (string name, Action set, List<double> times)[]
        {
            ("1000 sprouts, as shipped", () => { controller.Enabled = true; controller.DetailBySize = true; controller.CirclesContainer.SetActive(true); }, new()),
            ("1000 sprouts, full meshes", () => { controller.Enabled = true; controller.DetailBySize = false; controller.CirclesContainer.SetActive(true); }, new()),
            ("sprouts not drawn", () => { controller.Enabled = true; controller.DetailBySize = true; controller.CirclesContainer.SetActive(false); }, new()),
            ("neither drawn nor updated", () => { controller.Enabled = false; controller.CirclesContainer.SetActive(false); }, new()),
        };
        var triangles = new Dictionary<string, long>();
        var frame = 3000;
        for (var round = 0; round < Rounds; round++)
            foreach (var (name, set, times) in variants)
            {
                set();
                // Two frames first, not counted: the meshes of the new variant are in place and the last one's GPU work is done.
                for (var i = 0; i < 2; i++) { Pose(device, frame++); app.Step(); Graphics.WaitForGpu(); }
                triangles[name] = SproutTriangles(controller);
                var sw = new Stopwatch();
                for (var f = 0; f < Block; f++)
                {
                    Pose(device, frame++);
                    sw.Restart();
                    app.Step();
                    Graphics.WaitForGpu();
                    times.Add(sw.Elapsed.TotalMilliseconds);
                }
            }
        variants[0].set();
        var calls = (app.Engine.CameraRenderer as CameraRenderer)?.LastFrameDrawCalls ?? -1;
        Console.WriteLine($"{Rounds} rounds of {Block} frames per variant, GPU finished every frame; draw calls of the last frame: {calls}; {BenchKit.Load()}");
        var stats = variants.Select(v => BenchKit.Stats(v.times)).ToArray();
        for (var i = 0; i < variants.Length; i++)
            Console.WriteLine($"  {variants[i].name,-28} median {stats[i].median,6:F2} ms, p90 {stats[i].p90,6:F2} ms, sprout triangles {triangles[variants[i].name]}");
        Console.WriteLine($"  drawing the sprouts: {stats[0].median - stats[2].median:F2} ms as shipped, {stats[1].median - stats[2].median:F2} ms with full meshes (medians)");
        Console.WriteLine($"  the growth update:   {stats[2].median - stats[3].median:F2} ms");
        if (width == 720) Console.WriteLine($"  goal whole frame under 16.7 ms: {(stats[0].median < 16.7 ? "met" : "NOT met")} (median)");
        Directory.Delete(assets, true);
    }

    /// <summary>How many sprouts stand inside the camera's view, and how tall they show on the screen (pixels).</summary>
    private static string InView(SproutController controller)
    {
        var camera = Camera.Main;
        if (camera == null) return "no main camera";
        var heights = new List<double>();
        var outside = 0;
        foreach (var s in controller.Sprouts)
        {
            var o = s.sproutObject;
            if (o == null || !o.IsAlive) continue;
            var v = camera.WorldToViewportPoint(o.Transform.Position);
            if (v.z <= 0 || v.x < -0.05f || v.x > 1.05f || v.y < -0.05f || v.y > 1.05f) { outside++; continue; }
            var size = o.Transform.LocalScale.x;
            heights.Add(size / v.z * camera.PixelHeight / (2 * MathF.Tan(camera.FieldOfView * MathF.PI / 360)));
        }
        heights.Sort();
        string At(double q) => heights.Count == 0 ? "-" : heights[(int)Math.Min(heights.Count - 1, q * heights.Count)].ToString("F0");
        return $"sprouts in view {heights.Count}, outside {outside}; on-screen size px: p10 {At(0.1)}, median {At(0.5)}, p90 {At(0.9)}, max {At(1)} ({camera.PixelWidth}×{camera.PixelHeight})";
    }

    /// <summary>Looks over the floor and the sofa from the middle of the room, turning slowly.</summary>
    private static void Pose(SimulatedDevice device, int f) =>
        device.SetPose(new Vector3(-0.4f, 1.5f, -0.2f), new Vector3(38 + 6 * MathF.Sin(f * 0.01f), -12 + 10 * MathF.Sin(f * 0.007f), 0));

    /// <summary>Triangles of the sprouts' meshes as they stand (active sprouts only), what one frame hands the rasteriser at most.</summary>
    private static long SproutTriangles(SproutController controller)
    {
        if (!controller.CirclesContainer.ActiveInHierarchy || !controller.Enabled) return 0;
        long sum = 0;
        foreach (var s in controller.Sprouts)
        {
            var filter = s.sproutObject != null && s.sproutObject.IsAlive ? s.sproutObject.GetComponentInChildren<MeshFilter>() : null;
            if (filter?.SharedMesh != null) sum += filter.SharedMesh.Triangles.Length / 3;
        }
        return sum;
    }
}
