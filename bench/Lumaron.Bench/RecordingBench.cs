using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.Bench;

/// <summary>
/// The frame-thread cost of recording at 498 × 1080 in the recording test scene at 720 × 1560:
/// whole frames while recording against the same frames idle, in one run. Goal: under 2 ms per
/// captured frame.
/// </summary>
public static class RecordingBench
{
    private const int Frames = 300;

    public static void Run()
    {
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron recording bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        var cache = Directory.CreateTempSubdirectory("lumaron-bench-rec").FullName;
        try
        {
            using var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = cache, CacheDir = cache, Microphone = "tone" });
            app.Engine.Log.MinimumLevel = LogLevel.Error;
            app.Step();
            app.LoadScene("{\"sceneName\":\"TestingVideoRecording\"}");
            for (var i = 0; i < 120; i++) app.Step();
            var controller = (LMBaseController)LMHostBridge.Instance.currentController;

            var idle = Time(app, Frames);
            controller.RecordStart();
            var recording = Time(app, Frames);
            controller.RecordStop();
            for (var i = 0; i < 600 && controller.bRecording; i++) { Thread.Sleep(5); app.Step(); }

            Console.WriteLine($"recording size {controller.recordingWidth}×{controller.recordingHeight}; {Frames} frames each, GPU finished every frame");
            Console.WriteLine($"idle frame:      median {idle.median:F2} ms, p90 {idle.p90:F2} ms");
            Console.WriteLine($"recording frame: median {recording.median:F2} ms, p90 {recording.p90:F2} ms");
            var cost = recording.median - idle.median;
            Console.WriteLine($"cost per captured frame: {cost:F2} ms (median difference); goal under 2 ms: {(cost < 2 ? "met" : "NOT met")}");
        }
        finally
        {
            GraphicsDevice.Close();
            Directory.Delete(cache, true);
        }
    }

    private static (double median, double p90) Time(LumaronApp app, int frames)
    {
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            sw.Restart();
            app.Step();
            Graphics.WaitForGpu();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        return (samples[frames / 2], samples[frames * 9 / 10]);
    }
}
