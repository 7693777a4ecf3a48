/*
 * Measures the simulated device in three passes over the same room, each with its own engine: the
 * separate parts of a frame, whole AR frames, and untimed pictures for looking at. Run opens the
 * hidden window that the passes draw with and closes it at the end. Both timed passes take their
 * poses from Walk, so their figures belong to the same path, and both drop the warm-up frames
 * before Stats reduces the rest to a median and a 90th percentile.
 */
using System.Diagnostics;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Bench;

/// <summary>
/// The simulated device in the default room at a 720 × 1560 screen, walking a slow loop: the GPU
/// camera feed (every frame a new pose, the GPU finished after each), the device's detection
/// (planes, images, meshes, points) for the same poses, the CPU camera image, and whole AR frames
/// (session, managers, camera with the GPU feed behind it). Goal: the feed and detection fit a
/// 12 ms frame, detection under 1 ms. Also writes feed pictures from standing poses into a new temporary folder.
/// </summary>
public static class FeedBench
{
    private const int Width = 720, Height = 1560;
    /// <summary>
    /// Warm-up frames do the full work and advance the walk, but their times are dropped: poses 0
    /// to 9 are discarded and 10 to 129 are measured.
    /// </summary>
    private const int WarmUp = 10, Frames = 120;

    public static void Run()
    {
        // Without a window nothing is measured: the reason is printed and the method returns
        // before the try, so Close runs only for a window that was opened.
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron feed bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        try
        {
            // Built from the program's own folder, so the room is found whatever the working
            // directory is.
            var path = Path.Combine(AppContext.BaseDirectory, "environments", "default.json");
            var env = SimEnvironment.Load(path);
            Console.WriteLine($"room '{env.Name}': {env.Surfaces.Count} surfaces, {env.Pictures.Count} pictures, {env.MeshPieces.Count} boxes, person {(env.Person != null ? "yes" : "no")}; screen {Width}×{Height}");
            Console.WriteLine($"median (p90) of {Frames} frames along a walk");
            TimeParts(env);
            TimeFrames(env);
            WritePictures(env);
        }
        finally { GraphicsDevice.Close(); }
    }

    /// <summary>A slow loop round the middle of the room at eye height, looking outwards and a little down.</summary>
    private static (Vector3 position, Quaternion rotation) Walk(int frame)
    {
        // In radians, so the 130 frames of a pass cover about 1.29 rad, or 74 degrees, of the loop
        // and not a full turn.
        var a = frame * 0.01f;
        // A circle of radius 0.6 about x = 0, z = -0.4, with a bob of 0.02 in height. Frame 0
        // stands at (0, 1.5, 0.2).
        var position = new Vector3(0.6f * MathF.Sin(a), 1.5f + 0.02f * MathF.Sin(frame * 0.1f), -0.4f + 0.6f * MathF.Cos(a));
        // The yaw is the same angle that places the position on the circle, which keeps the view
        // pointing away from the centre. The pitch swings between 10 and 20 degrees.
        return (position, Quaternion.Euler(15f + 5f * MathF.Sin(a * 3f), a * Mathf.Rad2Deg, 0f));
    }

    /// <summary>
    /// The caller owns the engine and disposes it. Warnings and errors go to standard error, which
    /// keeps them apart from the figures on standard output.
    /// </summary>
    private static EngineRuntime NewEngine()
    {
        var engine = new EngineRuntime();
        engine.Time.FixedDelta = 1f / 60;
        engine.Screen.Width = Width;
        engine.Screen.Height = Height;
        engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) EngineLog.StandardErrorSink(e); });
        return engine;
    }

    /// <summary>
    /// Times each part by itself for every pose. The GPU feed, full detection and the CPU image
    /// share one device, while plane-only detection has a second engine and device, so that what
    /// one request has already detected cannot influence the other's time.
    /// </summary>
    private static void TimeParts(SimEnvironment env)
    {
        using var engine = NewEngine();
        engine.Scenes.AddToBuild("Bench/Feed.scene", _ => { });
        engine.Scenes.LoadScene(0);
        engine.Step();
        var device = SimulatedDevice.Install(engine, env, new DeviceProfile());
        device.StartSession();
        var feed = GpuFeedRenderer.Install(engine, device);

        var request = new ARTrackingRequest { PlaneDetection = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical, PointClouds = true, Meshing = true };
        // What the floor scenes ask for: planes only (they have no mesh or point-cloud manager).
        var planesOnly = new ARTrackingRequest { PlaneDetection = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical };
        var planeTrack = new List<double>();
        using var planeEngine = NewEngine();
        planeEngine.Scenes.AddToBuild("Bench/Planes.scene", _ => { });
        planeEngine.Scenes.LoadScene(0);
        planeEngine.Step();
        var planeDevice = SimulatedDevice.Install(planeEngine, env, new DeviceProfile());
        planeDevice.StartSession();
        // Two engines are alive from here on, so the one about to be used has to be made current
        // first. The loop does the same around the plane-only part.
        engine.MakeCurrent();
        var gpu = new List<double>();
        var track = new List<double>();
        var cpuImage = new List<double>();
        var sw = new Stopwatch();
        var calls = 0;
        for (var f = 0; f < WarmUp + Frames; f++)
        {
            var (p, q) = Walk(f);
            device.SetPose(p, q);
            sw.Restart();
            feed.RenderFeed(device, device.CurrentView, Width, Height);
            // Drawing only queues work for the GPU. Without this wait the time would cover little
            // more than issuing the commands, and the rest would spill into the detection time
            // measured next.
            Graphics.WaitForGpu();
            var g = sw.Elapsed.TotalMilliseconds;
            calls = feed.LastDrawCalls;
            sw.Restart();
            device.Track(request, 1f / 60);
            var t = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            device.AcquireCpuImage(f);
            var c = sw.Elapsed.TotalMilliseconds;
            // Switching engines and setting the pose happen before the stopwatch restarts, so only
            // Track is counted.
            planeEngine.MakeCurrent();
            planeDevice.SetPose(p, q);
            sw.Restart();
            planeDevice.Track(planesOnly, 1f / 60);
            var pt = sw.Elapsed.TotalMilliseconds;
            engine.MakeCurrent();
            // Placed after the switch back to the first engine, so a warm-up frame leaves
            // everything as a measured one does.
            if (f < WarmUp) continue;
            gpu.Add(g); track.Add(t); cpuImage.Add(c); planeTrack.Add(pt);
        }
        var (gm, gp) = Stats(gpu);
        var (tm, tp) = Stats(track);
        var (cm, cp) = Stats(cpuImage);
        Console.WriteLine($"  GPU feed, {calls} draws: {gm:F2} ms ({gp:F2})");
        // The goal is judged by the 90th percentile, not the median: 0.8 ms (1.1) is reported as
        // NOT met.
        Console.WriteLine($"  detection (planes, meshes, points): {tm:F3} ms ({tp:F3}); goal under 1 ms: {(tp < 1 ? "met" : "NOT met")}");
        var (pm, pp) = Stats(planeTrack);
        Console.WriteLine($"  detection of planes only (the floor scenes): {pm:F3} ms ({pp:F3}); goal under 1 ms: {(pp < 1 ? "met" : "NOT met")}");
        Console.WriteLine($"  CPU camera image {device.CameraImageSize.width}×{device.CameraImageSize.height} (QR, vendor SDK): {cm:F2} ms ({cp:F2})");
        // Adds the two medians and the two 90th percentiles, which is not the same as the
        // percentile of each frame's own sum. The CPU image is left out of this total.
        Console.WriteLine($"  feed + detection: {gm + tm:F2} ms ({gp + tp:F2}); goal under 12 ms: {(gp + tp < 12 ? "met" : "NOT met")}");
        // Released by hand while the engine is still alive, since the using declaration disposes
        // the engine only when the method ends.
        feed.Dispose();
    }

    private static void TimeFrames(SimEnvironment env)
    {
        using var engine = NewEngine();
        CameraRenderer.Install(engine);
        // Filled in by the scene's build callback below, so it is null until the scene has been
        // built.
        ARCameraBackground background = null;
        engine.Scenes.AddToBuild("Bench/AR.scene", _ =>
        {
            new SceneObject("AR Session").AddComponent<ARSession>();
            var origin = new SceneObject("AR Session Origin");
            origin.AddComponent<ARPlaneManager>();
            origin.AddComponent<ARPointCloudManager>();
            origin.AddComponent<ARMeshManager>();
            var camera = new SceneObject("AR Camera");
            camera.Transform.SetParent(origin.Transform);
            camera.AddComponent<Camera>();
            camera.AddComponent<ARCameraManager>();
            background = camera.AddComponent<ARCameraBackground>();
            origin.AddComponent<ARSessionOrigin>();
        });
        // Installed before the scene is loaded, so the device is already there when the session
        // and its managers start.
        var device = SimulatedDevice.Install(engine, env, new DeviceProfile());
        engine.Scenes.LoadScene(0);
        var feed = GpuFeedRenderer.Install(engine, device);
        // Keeps the session's start-up frames, which draw and track differently, out of the
        // measured walk.
        engine.StepUntil(() => ARSession.State == ARSessionState.SessionTracking, 200);

        var frames = new List<double>();
        var sw = new Stopwatch();
        for (var f = 0; f < WarmUp + Frames; f++)
        {
            var (p, q) = Walk(f);
            device.SetPose(p, q);
            sw.Restart();
            // The pose is set before the stopwatch restarts, so the time covers one engine step
            // and the GPU work it queued.
            engine.Step();
            Graphics.WaitForGpu();
            if (f >= WarmUp) frames.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (m, p90) = Stats(frames);
        // Checked by reference after the last frame, so that the printed line names the feed the
        // camera background really held and not the one assumed.
        var gpuFeed = ReferenceEquals(background.BackgroundTexture, feed.Target);
        Console.WriteLine($"  whole AR frame (tracking, managers, camera drawing the {(gpuFeed ? "GPU" : "CPU")} feed to the display): {m:F2} ms ({p90:F2})");
        feed.Dispose();
    }

    /// <summary>
    /// Draws each shot straight from the device's pose, without loading a scene or stepping the
    /// engine.
    /// </summary>
    private static void WritePictures(SimEnvironment env)
    {
        using var engine = NewEngine();
        var device = SimulatedDevice.Install(engine, env, new DeviceProfile());
        var feed = GpuFeedRenderer.Install(engine, device);
        var shots = new (string name, Vector3 eye, Vector3 target)[]
        {
            ("whale", new Vector3(-1.3f, 1.6f, 0.7f), new Vector3(-1.5f, 1.5f, 2.5f)),
            ("lighthouse", new Vector3(1.9f, 1.6f, 0.4f), new Vector3(1.4f, 1.45f, 2.5f)),
            ("qr-poster", new Vector3(-1.9f, 1.5f, -1.0f), new Vector3(-3f, 1.3f, -1.0f)),
            ("fox-and-person", new Vector3(0.2f, 1.6f, -0.2f), new Vector3(-3f, 1.3f, 0.4f)),
            ("mural", new Vector3(-1.5f, 1.6f, -0.3f), new Vector3(3f, 1.2f, 0f)),
            ("kite-sheet", new Vector3(0.9f, 1.6f, 0.3f), new Vector3(0.9f, 0.75f, 1.0f)),
            ("floor", new Vector3(-0.5f, 1.6f, -1.2f), new Vector3(0.2f, 0f, 0.6f)),
        };
        foreach (var (name, eye, target) in shots)
        {
            // The position has to be set first, because the direction LookAt turns to depends on
            // where the device stands. The identity rotation is only a start that LookAt replaces.
            device.SetPose(eye, Quaternion.Identity);
            device.LookAt(target);
            var rt = (RenderTarget)feed.RenderFeed(device, device.CurrentView, Width, Height);
            // The folder is created on the first call and shared by later ones, so a shot's name
            // must be unique or its picture overwrites another.
            var file = Path.Combine(BenchKit.PictureFolder(), $"feed-{name}.png");
            rt.SavePng(file);
            Console.WriteLine($"  feed from {eye} towards {target} written to {file}");
        }
        feed.Dispose();
    }

    /// <summary>
    /// Sorts the caller's list in place, so the frame order is lost, and needs at least one sample
    /// because an empty list makes the index throw. With 120 samples it returns items 60 and 108,
    /// the 61st and 109th smallest.
    /// </summary>
    private static (double median, double p90) Stats(List<double> samples)
    {
        samples.Sort();
        return (samples[samples.Count / 2], samples[(int)(samples.Count * 0.9)]);
    }
}
