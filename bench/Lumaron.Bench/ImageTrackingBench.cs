/*
 * Times image recognition and QR decoding in isolation, and counts the frames that two whole
 * tracker scenes need to report a print or a poster. The isolated parts drive a simulated device
 * on a bare engine with an empty scene. The scene runs start the full app, turn its camera away
 * and back, and compare the frame number of the host event with the frame on which the camera
 * turned. Host events arrive through a registered callback into a list that is read under a lock.
 */
using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Host;
using Lumaron.Platform.Qr;
using Lumaron.Platform.VendorSdk;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Bench;

/// <summary>
/// Image tracking at 720 × 1560 (CPU only, no window needed): the device's recognition per frame
/// with 20 library entries and 4 pictures in view (goal under 1 ms median); frames from a print
/// coming fully into view to "LMHostBridgeTargetFound" in the two tracker scenes (goals ≤ 2 for the
/// device tracker, ≤ 3 for the vendor SDK) and from the QR poster coming into view to
/// "LMHostBridgeQRCodeFound" (≤ 3); and the QR decode time of one 720 × 1560 camera image.
/// </summary>
public static class ImageTrackingBench
{
    private const int Width = 720, Height = 1560;

    // A wall 3 m ahead with four of the room's pictures side by side.
    private const string WallRoom = """
    {
      "start": { "position": [0, 1.5, 0], "euler": [0, 0, 0] },
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [8, 8], "position": [0, 0, 1] },
        { "name": "wall", "kind": "wall", "size": [6, 3], "position": [0, 1.5, 3], "euler": [-90, 0, 0] }
      ],
      "pictures": [
        { "name": "heron", "image": "pictures/target-heron.jpg", "width": 0.2, "surface": "wall", "position": [-0.36, 0.05] },
        { "name": "comet", "image": "pictures/target-comet.jpg", "width": 0.2, "surface": "wall", "position": [-0.12, 0.05] },
        { "name": "atlas", "image": "pictures/target-atlas.jpg", "width": 0.2, "surface": "wall", "position": [0.12, 0.05] },
        { "name": "whale", "image": "pictures/whale.png", "width": 0.2, "surface": "wall", "position": [0.36, 0.05] }
      ]
    }
    """;

    public static void Run()
    {
        Recognition();
        FramesToFound("DeviceImageTracker", 2);
        FramesToFound("SdkImageTracker", 3);
        QrDecode();
    }

    /// <summary>
    /// Gives a stepped engine with one empty scene, so that no scene objects add to the figures.
    /// The scene must be in the build list before LoadScene(0) can refer to it by index, and the
    /// step lets the load take effect. The caller disposes the engine.
    /// </summary>
    private static EngineRuntime NewEngine()
    {
        var engine = new EngineRuntime();
        engine.Time.FixedDelta = 1f / 60;
        engine.Screen.Width = Width;
        engine.Screen.Height = Height;
        engine.Log.MinimumLevel = LogLevel.Error;
        engine.Scenes.AddToBuild("Bench/Images.scene", _ => { });
        engine.Scenes.LoadScene(0);
        engine.Step();
        return engine;
    }

    /// <summary>
    /// Calls device.Track directly rather than stepping the engine, so the figure holds the
    /// recognition alone. Loading and adding the library pictures happens before the timed loop.
    /// </summary>
    private static void Recognition()
    {
        var envFolder = Path.Combine(AppContext.BaseDirectory, "environments");
        var env = SimEnvironment.Parse(WallRoom, Path.Combine(envFolder, "bench-wall.json"));
        using var engine = NewEngine();
        var device = SimulatedDevice.Install(engine, env, new DeviceProfile());
        device.StartSession();
        var library = new ARTrackedImageManager().CreateRuntimeLibrary();
        // The first four names are the pictures on the wall, so they stay in the library whatever
        // the folders hold. Files from the folders only fill it up, and Take caps it at 20. With
        // fewer files the library is smaller, which is why its real count is printed with the
        // result.
        var files = new[] { "target-heron.jpg", "target-comet.jpg", "target-atlas.jpg", "whale.png", "lighthouse.png", "fox.png", "qr-poster.png", "kite-sheet.png" }
            .Select(f => Path.Combine(envFolder, "pictures", f))
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "Artworks"), "*.jpg"))
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "LMBundlerTest"), "*.png"))
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "DeviceImageTracker"), "*.png"))
            .Take(20).ToArray();
        foreach (var f in files)
        {
            var tex = new Texture2D(2, 2);
            ImageCodec.LoadInto(tex, File.ReadAllBytes(f));
            // Waiting for each job means that the library is complete before the request copies
            // its entries.
            library.ScheduleAddImage(tex, Path.GetFileNameWithoutExtension(f), 0.3f).Wait();
        }
        var request = new ARTrackingRequest { MaxMovingImages = 20 };
        request.ReferenceImages.AddRange(library);
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < 400; i++)
        {
            // a slow sway, so every frame is a new view
            device.SetPose(new Vector3(0.03f * MathF.Sin(i * 0.05f), 1.55f, 1.3f), new Vector3(0, 2f * MathF.Sin(i * 0.03f), 0));
            sw.Restart();
            device.Track(request, 1f / 60);
            sw.Stop();
            // The first 40 of the 400 frames are warm-up, which leaves 360 samples for the median
            // and p90.
            if (i >= 40) samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Read after the loop, so it tells how many pictures were tracking on the last frame. A
        // fast median means little if this is below the four in view.
        var tracked = device.Data.Images.Count(d => d.TrackingState == TrackingState.Tracking);
        var s = BenchKit.Stats(samples);
        Console.WriteLine($"recognition: {library.Count} library entries, {tracked} pictures tracking; {BenchKit.Load()}");
        Console.WriteLine($"  device image tracking per frame: median {s.median:F3} ms, p90 {s.p90:F3} ms (goal under 1 ms median: {(s.median < 1 ? "met" : "NOT met")})");
    }

    /// <summary>
    /// Runs six rounds in one tracker scene and prints the frames from each camera turn to its
    /// event. In the SdkImageTracker scene each round has a second half for the QR poster. A round
    /// without an event adds no number, so the goal then reads as not met.
    /// </summary>
    private static void FramesToFound(string scene, int goal)
    {
        var cache = Directory.CreateTempSubdirectory("lumaron-bench").FullName;
        // Shared with the host callback, so it is read and written under its own lock. Entries are
        // only appended, so an index taken earlier still marks the same place later.
        var events = new List<(long frame, string id, string payload)>();
        var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = cache, CacheDir = cache });
        app.Engine.MakeCurrent();
        // The host's class is per engine: registered while the app's engine is current.
        HostClasses.Register(HostSettings.HostBridgeClass, new DelegateHostClass().On(HostSettings.HostMethod, args =>
        {
            // The frame number is taken when the event arrives, not when the list is searched. It
            // is -1 if no engine is current on the calling thread, and the payload is null when
            // the call has only one argument.
            lock (events) events.Add((EngineRuntime.Current?.Time.FrameCount ?? -1, args[0], args.Length > 1 ? args[1] : null));
        }));
        try
        {
            app.Engine.Log.MinimumLevel = LogLevel.Error;
            app.Device.SetPose(new Vector3(0, 1.6f, 0), new Vector3(60, 180, 0)); // the floor, towards the south wall
            app.Step();
            app.LoadScene($"{{\"sceneName\":\"{scene}\",\"qrcode\":true}}");
            // Steps 240 frames, or 4 seconds of engine time, for the scene to start. Waiting for
            // background file work before each step keeps a slow disk from using up those frames.
            for (var i = 0; i < 240; i++) { FileRequest.WaitForBackground(app.Engine, TimeSpan.FromSeconds(10)); app.Step(); }
            var counts = new List<long>();
            var qr = new List<long>();
            // Each entry holds the payload expected in the event, the camera position and the
            // point to look at. The two prints lie on opposite sides of the room.
            var prints = new[] { ("heron", new Vector3(0, 1.72f, 1.55f), new Vector3(0, 1.75f, 2.5f)), ("comet", new Vector3(0, 1.6f, -1.5f), new Vector3(0, 1.6f, -2.5f)) };
            for (var round = 0; round < 6; round++)
            {
                // Even rounds take heron and odd rounds comet, so each print gets three of the six
                // rounds.
                var (name, from, at) = prints[round % 2];
                Look(app, new Vector3(0, 1.6f, 0), new Vector3(2, 0.3f, 0)); // away, nothing in view
                for (var i = 0; i < 20; i++) { SdkRuntime.For(app.Engine).WaitForCameraImage(); app.Step(); }
                int before;
                // Marks the end of the events so far. Skipping this many below keeps a found event
                // from an earlier round from being taken for this one.
                lock (events) before = events.Count;
                // Must be read before the camera turns. With a start of 500, an event on frame 502
                // counts as 2 frames.
                var start = app.Engine.Time.FrameCount;
                Look(app, from, at);
                for (var i = 0; i < 30; i++) { SdkRuntime.For(app.Engine).WaitForCameraImage(); app.Step(); }
                lock (events)
                {
                    // When nothing matches, FirstOrDefault gives a default tuple whose id is null,
                    // and the test on the next line leaves the round out.
                    var hit = events.Skip(before).FirstOrDefault(e => e.id == "LMHostBridgeTargetFound" && e.payload == name);
                    if (hit.id != null) counts.Add(hit.frame - start);
                }
                // Only the vendor SDK scene is timed on the QR poster; for the device tracker the
                // round ends here and the qr list stays empty.
                if (scene != "SdkImageTracker") continue;
                Look(app, new Vector3(0, 1.6f, 0), new Vector3(2, 0.3f, 0));
                for (var i = 0; i < 20; i++) { SdkRuntime.For(app.Engine).WaitForCameraImage(); app.Step(); }
                lock (events) before = events.Count;
                start = app.Engine.Time.FrameCount;
                Look(app, new Vector3(-2.2f, 1.3f, -1.0f), new Vector3(-3, 1.3f, -1.0f));
                // The decoder runs on its own thread in real time: frames are paced at 60 a second,
                // or a frame quicker than a phone's would count the decode many times over.
                var paced = new Stopwatch();
                for (var i = 0; i < 30; i++)
                {
                    paced.Restart();
                    SdkRuntime.For(app.Engine).WaitForCameraImage();
                    app.Step();
                    // A frame has 16.7 ms. If the step took 4 ms, the thread sleeps for the
                    // remaining 12.7 ms; a step over the limit is not followed by a sleep.
                    var rest = TimeSpan.FromSeconds(1.0 / 60) - paced.Elapsed;
                    if (rest > TimeSpan.Zero) Thread.Sleep(rest);
                }
                lock (events)
                {
                    var hit = events.Skip(before).FirstOrDefault(e => e.id == "LMHostBridgeQRCodeFound");
                    if (hit.id != null) qr.Add(hit.frame - start);
                }
            }
            // The count is tested before Max, because Max throws on an empty list. All six rounds
            // must have found their print, and the slowest one decides.
            Console.WriteLine($"{scene}: frames from a print fully in view to the found event: [{string.Join(", ", counts)}] (goal ≤ {goal}: {(counts.Count == 6 && counts.Max() <= goal ? "met" : "NOT met")}); the camera image waited for after each frame");
            if (scene == "SdkImageTracker")
                Console.WriteLine($"{scene}: frames (paced at 60 a second) from the QR poster in view to the QR event: [{string.Join(", ", qr)}] (goal ≤ 3: {(qr.Count == 6 && qr.Max() <= 3 ? "met" : "NOT met")}); camera image {SdkRuntime.For(app.Engine).LastImageMilliseconds:F1} ms on its worker");
        }
        finally
        {
            // Runs after a failure too. The camera image still being made is waited for before the
            // app is disposed, and the folder goes last because the app uses it for data and
            // cache. A folder that cannot be deleted because of an IOException is left behind
            // without failing the bench.
            app.Engine.MakeCurrent();
            SdkRuntime.For(app.Engine).WaitForCameraImage();
            app.Dispose();
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The position has to be set first, since LookAt aims from where the device stands. The
    /// identity rotation drops the turn left from the previous view.
    /// </summary>
    private static void Look(LumaronApp app, Vector3 from, Vector3 at)
    {
        app.Device.SetPose(from, Quaternion.Identity);
        app.Device.LookAt(at);
    }

    /// <summary>
    /// Renders the poster and decodes it 30 times, timing the two steps apart, one after the other
    /// on this thread. The image goes straight from the renderer to the decoder, without a scene or
    /// an AR session.
    /// </summary>
    private static void QrDecode()
    {
        var env = SimEnvironment.Load(LumaronApp.DefaultEnvironmentFile);
        using var engine = NewEngine();
        var device = SimulatedDevice.Install(engine, env, new DeviceProfile());
        var poster = env.FindPicture("qr-poster");
        var decoder = new QrDecoder();
        // One byte per pixel, 1,123,200 in all, reused by every pass so that allocation stays out
        // of the timings.
        var image = new byte[Width * Height];
        var render = new List<double>();
        var decode = new List<double>();
        string text = null;
        for (var i = 0; i < 30; i++)
        {
            // Backs away along the poster's normal, from 0.8 m at i = 0 to 1.38 m at i = 29, so
            // each pass decodes a different picture.
            device.SetPose(poster.Pose.position + poster.Normal * (0.8f + 0.02f * i), Quaternion.Identity);
            device.LookAt(poster.Pose.position);
            var sw = Stopwatch.StartNew();
            // The cast matters: 720 / 1560 in whole numbers would be 0 instead of about 0.46.
            device.RenderCameraImage(device.WorldCameraView.WithAspect(Width / (float)Height), Width, Height, image);
            render.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            // Only the last result is kept, so the printed text is what was read from the farthest
            // position.
            text = decoder.Decode(image, Width, Height);
            decode.Add(sw.Elapsed.TotalMilliseconds);
        }
        var r = BenchKit.Stats(render);
        var d = BenchKit.Stats(decode);
        Console.WriteLine($"QR at {Width}×{Height}, poster 0.8–1.4 m: decoded '{text}'; {BenchKit.Load()}");
        Console.WriteLine($"  camera image (worker thread): median {r.median:F1} ms, p90 {r.p90:F1} ms");
        Console.WriteLine($"  ZXing decode (try-harder, decode thread): median {d.median:F1} ms, p90 {d.p90:F1} ms; the frame thread never waits for either");
    }
}
