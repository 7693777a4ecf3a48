using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Platform.AR;

namespace Lumaron.Bench;

/// <summary>
/// Whole frames of "FloorContent" (whale panels) at 720 × 1560 in the default room, the device
/// sweeping the room so planes are found, against the same poses in the recording test scene (the
/// same AR camera and feed, no content); the difference is the scene's own work (module, content
/// drawing). The two run side by side in one process and take turns frame by frame, so a change
/// of the machine's load touches both alike. The feed and detection parts are measured by the
/// "feed" benchmark. Goal: the whole frame under 12 ms.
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
        var cache = Directory.CreateTempSubdirectory("lumaron-bench").FullName;
        LumaronApp empty = null, floor = null;
        try
        {
            empty = Start("TestingVideoRecording", cache);
            floor = Start("FloorContent", cache);
            // Sweep: turn round one and a quarter times, looking down at the floor and up at the walls, so planes appear.
            for (var f = 0; f < Sweep; f++)
                foreach (var app in new[] { empty, floor })
                {
                    app.Device.SetPose(new Vector3(0, 1.4f, -0.5f), new Vector3(25 + 20 * MathF.Sin(f * 0.02f), f * 0.4f, 0));
                    app.Step();
                }
            var planes = floor.Engine.Scenes.FindFirst<ARPlaneManager>()?.Trackables.Count() ?? 0;

            var samples = new[] { new List<double>(), new List<double>() };
            var apps = new[] { empty, floor };
            var sw = new Stopwatch();
            // Frame by frame in turn (the first of each pair alternating), the GPU finished after each,
            // so neither's drawing spills into the other's time.
            for (var n = 0; n < Measured; n++)
                for (var k = 0; k < 2; k++)
                {
                    var i = (k + n) % 2;
                    apps[i].Device.SetPose(new Vector3(0.3f * MathF.Sin(n * 0.03f), 1.4f, -0.5f), new Vector3(30, 10 * MathF.Sin(n * 0.02f), 0));
                    sw.Restart();
                    apps[i].Step();
                    Graphics.WaitForGpu();
                    samples[i].Add(sw.Elapsed.TotalMilliseconds);
                }
            var e = BenchKit.Stats(samples[0]);
            var fl = BenchKit.Stats(samples[1]);
            Console.WriteLine($"{Measured} frames each, the two scenes frame by frame in turn; {BenchKit.Load()}");
            Console.WriteLine($"planes detected after the sweep: {planes}");
            Console.WriteLine($"AR camera only:     median {e.median:F2} ms, p90 {e.p90:F2} ms");
            Console.WriteLine($"FloorContent frame: median {fl.median:F2} ms, p90 {fl.p90:F2} ms");
            // The baseline is not bare: the recording test scene always draws its debug overlay and button.
            Console.WriteLine($"scene's own work:   median {fl.median - e.median:F2} ms (against the recording test scene, which draws a debug overlay and a button of its own)");
            Console.WriteLine($"goal whole frame under 12 ms: {(fl.median < 12 ? "met" : "NOT met")} (median)");
        }
        finally
        {
            foreach (var app in new[] { empty, floor })
            {
                if (app == null) continue;
                app.Engine.MakeCurrent();
                app.Dispose();
            }
            GraphicsDevice.Close();
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }

    private static LumaronApp Start(string scene, string cache)
    {
        var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = cache, CacheDir = cache });
        app.Engine.Log.MinimumLevel = LogLevel.Error;
        var assets = Path.Combine(app.Engine.Application.StreamingAssetsPath, "temp/Panels/Whale");
        app.Step();
        app.LoadScene($"{{\"sceneName\":\"{scene}\",\"assetsRoot\":\"{assets}\"}}");
        return app;
    }
}
