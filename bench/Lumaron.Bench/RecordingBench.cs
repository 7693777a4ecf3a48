using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.Bench;

/// <summary>
/// The frame-thread cost of recording at 498 × 1080 in the recording test scene at 720 × 1560,
/// in frames run as the program's own loop runs them: paced at 60 per second, each frame stepped
/// and then shown in the window (which waits for the frame's drawing, as presenting does), the
/// time measured from the step's start to the end of the present. No extra wait for the GPU, so
/// the encoder gets the idle part of each frame as it does in the program. Idle blocks and
/// recording blocks with the encoder at automatic, 2 and 4 threads take turns round by round.
/// Goal: under 2 ms per captured frame (median recording frame less median idle frame).
/// </summary>
public static class RecordingBench
{
    private const int Rounds = 6, Block = 60, WarmUp = 8;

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

            // null: idle; otherwise the encoder's thread cap (0 automatic).
            var variants = new int?[] { null, 0, 2, 4 };
            var frames = variants.Select(_ => new List<double>()).ToArray();
            var cpu = variants.Select(_ => new List<double>()).ToArray();
            for (var r = 0; r < Rounds; r++)
                for (var v = 0; v < variants.Length; v++)
                {
                    var threads = variants[(v + r) % variants.Length];
                    var slot = (v + r) % variants.Length;
                    if (threads is { } t)
                    {
                        controller.recordEncoderThreads = t;
                        controller.RecordStart();
                    }
                    for (var i = 0; i < WarmUp; i++) { app.Step(); Present(); }
                    var cpu0 = BenchKit.ProcessCpuMs();
                    frames[slot].AddRange(Time(app, Block));
                    cpu[slot].Add((BenchKit.ProcessCpuMs() - cpu0) / Block);
                    if (threads != null)
                    {
                        controller.RecordStop();
                        for (var i = 0; i < 2000 && controller.bRecording; i++) { Thread.Sleep(2); app.Step(); Present(); }
                    }
                }

            Console.WriteLine($"recording size {controller.recordingWidth}×{controller.recordingHeight} at a 720×1560 screen; {Rounds} rounds of {Block} frames per variant, "
                              + $"variants in turn; {BenchKit.Load()}");
            var idle = BenchKit.Stats(frames[0]);
            Console.WriteLine($"  idle frame:                         median {idle.median:F2} ms, p90 {idle.p90:F2} ms, CPU {BenchKit.Stats(cpu[0]).median:F1} ms per frame");
            for (var v = 1; v < variants.Length; v++)
            {
                var s = BenchKit.Stats(frames[v]);
                var cost = s.median - idle.median;
                var name = variants[v] == 0 ? "automatic" : $"{variants[v]}";
                Console.WriteLine($"  recording, encoder threads {name,-9}: median {s.median:F2} ms, p90 {s.p90:F2} ms, CPU {BenchKit.Stats(cpu[v]).median:F1} ms per frame; "
                                  + $"cost per captured frame {cost:F2} ms (goal under 2 ms: {(cost < 2 ? "met" : "NOT met")})");
            }
            Console.WriteLine($"  the module records with {(LMBaseController.DefaultRecordEncoderThreads == 0 ? "automatic" : LMBaseController.DefaultRecordEncoderThreads)} encoder threads");
            CapturePieces(controller);
        }
        finally
        {
            GraphicsDevice.Close();
            Directory.Delete(cache, true);
        }
    }

    /// <summary>
    /// The capture's own GPU pieces at the recording size, the GPU finished before and after each:
    /// the watermark pass (scale, flip, stamp) beside a plain scaled copy, and the read-back.
    /// </summary>
    private static void CapturePieces(LMBaseController controller)
    {
        var screen = controller.cameraScript.screenRenderTexture;
        var target = new RenderTarget(controller.recordingWidth, controller.recordingHeight, LMBaseController.recordDepthBits);
        var buffer = new byte[target.Width * target.Height * 4];
        var copy = new Material("Lumaron/CameraBlit");
        var watermark = controller.blitWatermarkMaterial;
        watermark.SetFloat("_CameraFlipX", 1f);
        var pieces = new (string name, Action run)[]
        {
            ("watermark pass (scale, flip, stamp)", () => Graphics.Blit(screen, target, watermark)),
            ("plain scaled copy", () => Graphics.Blit(screen, target, copy)),
            ("read-back into the reused buffer", () => target.ReadPixels(buffer)),
        };
        var times = pieces.Select(_ => new List<double>()).ToArray();
        var sw = new Stopwatch();
        for (var r = 0; r < 60; r++)
            for (var i = 0; i < pieces.Length; i++)
            {
                Graphics.WaitForGpu();
                sw.Restart();
                pieces[i].run();
                Graphics.WaitForGpu();
                if (r >= 5) times[i].Add(sw.Elapsed.TotalMilliseconds);
            }
        Console.WriteLine($"  capture pieces at {target.Width}×{target.Height}, GPU finished around each, in turn; {BenchKit.Load()}");
        for (var i = 0; i < pieces.Length; i++)
        {
            var s = BenchKit.Stats(times[i]);
            Console.WriteLine($"    {pieces[i].name}: median {s.median:F2} ms, p90 {s.p90:F2} ms");
        }
        EngineObject.DestroyImmediate(copy);
        EngineObject.DestroyImmediate(target);
    }

    private static List<double> Time(LumaronApp app, int frames)
    {
        var samples = new List<double>(frames);
        var pace = Stopwatch.StartNew();
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            var due = f * 1000.0 / 60;
            while (pace.Elapsed.TotalMilliseconds < due) Thread.Sleep(1);
            sw.Restart();
            app.Step();
            Present();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return samples;
    }

    /// <summary>What the program does after each step: the phone screen into the window, then present.</summary>
    internal static void Present()
    {
        GraphicsDevice.BeginWindowFrame(Color.Black);
        GraphicsDevice.DrawTexture(GraphicsDevice.Display, new Rect(0, 0, GraphicsDevice.WindowWidth, GraphicsDevice.WindowHeight), Color.White);
        GraphicsDevice.EndWindowFrame();
    }
}
