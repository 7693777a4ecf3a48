using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Module;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Bench;

/// <summary>
/// Whole frames of "Sprout" (the Tulips folder) at 720 × 1560 in the default room with 1000 live
/// sprouts in view, against the same frames with the sprouts' container switched off (the rest of
/// the scene: AR camera, feed, detection, packing and growth still run), and with the controller
/// off too. The differences are what drawing the sprouts and the growth update cost. Goal: the
/// whole frame under 16.7 ms.
/// </summary>
public static class SproutBench
{
    private const int Measured = 240;

    public static void Run()
    {
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron sprout bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        try { Measure(); }
        finally { GraphicsDevice.Close(); }
    }

    private static void Measure()
    {
        var cache = Directory.CreateTempSubdirectory("lumaron-bench").FullName;
        using var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = cache, CacheDir = cache });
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
        Console.WriteLine($"live circles {controller.CirclesCount}, sprouts {controller.Sprouts.Count}, surface triangles {controller.TriangleCount}");

        var with = Frames(app, device, controller, drawSprouts: true);
        var without = Frames(app, device, controller, drawSprouts: false);
        controller.Enabled = false; // no growth update either: what the AR camera and the feed cost alone
        var still = Frames(app, device, controller, drawSprouts: false);
        controller.Enabled = true;
        var again = Frames(app, device, controller, drawSprouts: true);
        var calls = (app.Engine.CameraRenderer as CameraRenderer)?.LastFrameDrawCalls ?? -1;
        Console.WriteLine($"draw calls of the last frame: {calls}");
        Console.WriteLine($"Sprout frame, 1000 sprouts: median {with.median:F2} ms, p90 {with.p90:F2} ms (again: median {again.median:F2}, p90 {again.p90:F2})");
        Console.WriteLine($"same, sprouts not drawn:    median {without.median:F2} ms, p90 {without.p90:F2} ms");
        Console.WriteLine($"neither drawn nor updated:  median {still.median:F2} ms, p90 {still.p90:F2} ms");
        Console.WriteLine($"drawing the sprouts:        median {with.median - without.median:F2} ms");
        Console.WriteLine($"the growth update:          median {without.median - still.median:F2} ms");
        Console.WriteLine($"goal whole frame under 16.7 ms: {(with.median < 16.7 ? "met" : "NOT met")} (median)");
        Directory.Delete(assets, true);
    }

    /// <summary>Looks over the floor and the sofa from the middle of the room, turning slowly.</summary>
    private static void Pose(SimulatedDevice device, int f) =>
        device.SetPose(new Vector3(-0.4f, 1.5f, -0.2f), new Vector3(38 + 6 * MathF.Sin(f * 0.01f), -12 + 10 * MathF.Sin(f * 0.007f), 0));

    private static (double median, double p90) Frames(LumaronApp app, SimulatedDevice device, SproutController controller, bool drawSprouts)
    {
        controller.CirclesContainer.SetActive(drawSprouts);
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (var f = 0; f < Measured; f++)
        {
            Pose(device, 3000 + f);
            sw.Restart();
            app.Step();
            Graphics.WaitForGpu();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        controller.CirclesContainer.SetActive(true);
        samples.Sort();
        return (samples[samples.Count / 2], samples[samples.Count * 9 / 10]);
    }
}
