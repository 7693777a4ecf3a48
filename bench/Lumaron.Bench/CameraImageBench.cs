using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Bench;

/// <summary>
/// The vendor SDK's camera image (720 × 1560 grey levels, ray-cast through the default room), made
/// along the `scenes` benchmark's moving sweep (faster) with no window: wall-clock time and CPU time of the
/// whole process per picture. On a phone moving at 60 frames a second this runs on a worker every
/// frame beside the rasteriser's threads, so its CPU time is what the frame loses to it.
/// </summary>
public static class CameraImageBench
{
    private const int Width = 720, Height = 1560, Pictures = 120;

    public static void Run()
    {
        var env = SimEnvironment.Load(LumaronApp.DefaultEnvironmentFile);
        using var engine = new EngineRuntime();
        engine.Time.FixedDelta = 1f / 60;
        engine.Screen.Width = 1080;
        engine.Screen.Height = 2340;
        engine.Log.MinimumLevel = LogLevel.Error;
        engine.Scenes.AddToBuild("Bench/CameraImage.scene", _ => { });
        engine.Scenes.LoadScene(0);
        engine.Step();
        var device = SimulatedDevice.Install(engine, env, new DeviceProfile());
        var image = new byte[Width * Height];
        var wall = new List<double>();
        var cpu = new List<double>();
        for (var f = 0; f < Pictures + 10; f++)
        {
            // The scenes benchmark's sweep (turning round the room, looking down at the floor and up at the walls), turned eight times faster so the pictures go all the way round.
            device.SetPose(new Vector3(0.3f * MathF.Sin(f * 0.01f), 1.4f, -0.5f), new Vector3(25 + 20 * MathF.Sin(f * 0.02f), f * 0.4f * 8, 0));
            var cpu0 = BenchKit.ProcessCpuMs();
            var sw = Stopwatch.StartNew();
            device.RenderCameraImage(device.WorldCameraView.WithAspect(Width / (float)Height), Width, Height, image);
            if (f < 10) continue;
            wall.Add(sw.Elapsed.TotalMilliseconds);
            cpu.Add(BenchKit.ProcessCpuMs() - cpu0);
        }
        var w = BenchKit.Stats(wall);
        Console.WriteLine($"SDK camera image {Width}×{Height}, {Pictures} poses round the default room; {BenchKit.Load()}");
        Console.WriteLine($"  wall-clock: median {w.median:F2} ms, p90 {w.p90:F2} ms; CPU (all threads): median {BenchKit.Stats(cpu).median:F1} ms per picture");
    }
}
