using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Bench;

/// <summary>
/// Whole frames of "FloorContent" (whale panels) at 720 × 1560 in the default room, the device
/// sweeping the room so planes are found, against the same poses in the recording test scene (the same AR camera and feed, no content); the difference
/// is the scene's own work (module, content drawing). The feed and detection parts are measured by
/// the "feed" benchmark. Goal: the whole frame under 12 ms.
/// </summary>
public static class FloorContentBench
{
    private const int Sweep = 1125, Measured = 240;

    public static void Run()
    {
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron floor bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        try
        {
            var empty = Measure("TestingVideoRecording", out _);
            var floor = Measure("FloorContent", out var planes);
            Console.WriteLine($"planes detected after the sweep: {planes}");
            Console.WriteLine($"AR camera only:     median {empty.median:F2} ms, p90 {empty.p90:F2} ms");
            Console.WriteLine($"FloorContent frame: median {floor.median:F2} ms, p90 {floor.p90:F2} ms");
            Console.WriteLine($"scene's own work:   median {floor.median - empty.median:F2} ms");
            Console.WriteLine($"goal whole frame under 12 ms: {(floor.median < 12 ? "met" : "NOT met")} (median)");
        }
        finally { GraphicsDevice.Close(); }
    }

    private static (double median, double p90) Measure(string scene, out int planes)
    {
        var cache = Directory.CreateTempSubdirectory("lumaron-bench").FullName;
        using var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = cache, CacheDir = cache });
        app.Engine.Log.MinimumLevel = LogLevel.Error;
        var device = app.Device;
        var assets = Path.Combine(app.Engine.Application.StreamingAssetsPath, "temp/Panels/Whale");
        app.Step();
        app.LoadScene($"{{\"sceneName\":\"{scene}\",\"assetsRoot\":\"{assets}\"}}");
        // Sweep: turn round one and a quarter times, looking down at the floor and up at the walls, so planes appear.
        for (var f = 0; f < Sweep; f++)
        {
            device.SetPose(new Vector3(0, 1.4f, -0.5f), new Vector3(25 + 20 * MathF.Sin(f * 0.02f), f * 0.4f, 0));
            app.Step();
        }
        planes = app.Engine.Scenes.FindFirst<ARPlaneManager>()?.Trackables.Count() ?? 0;
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (var f = 0; f < Measured; f++)
        {
            device.SetPose(new Vector3(0.3f * MathF.Sin(f * 0.03f), 1.4f, -0.5f), new Vector3(30, 10 * MathF.Sin(f * 0.02f), 0));
            sw.Restart();
            app.Step();
            Graphics.WaitForGpu();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        return (samples[samples.Count / 2], samples[samples.Count * 9 / 10]);
    }
}
