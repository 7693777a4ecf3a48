/*
 * Runs the CorvaleShow scene in a simulated AR room and checks its placement, touch handling,
 * easing, media and clean-up. CorvaleShowFiles records one clip and two pictures for the class,
 * and each test asks it for a folder whose config points at them. Load installs the device and
 * steps the scene once, and Ready goes on until the ready message has arrived. Tests then move the
 * device or a finger, step whole frames and compare the controller's state with worked-out values.
 * Heights are in session space, where the floor guess is -1.25 and the real floor -1.4.
 */
using Lumaron.Content;
using Lumaron.Content.Scenes;
using Lumaron.Module;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Media;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.PlacedScenes;

/// <summary>
/// A side-by-side clip (colour left, mask right) and two pictures, recorded once for the class;
/// each test writes its own assets folder whose config names them.
/// </summary>
public sealed class CorvaleShowFiles : IDisposable
{
    /// <summary>
    /// The whole side-by-side frame: the colour half covers columns 0 to 31 and the mask half
    /// columns 32 to 63.
    /// </summary>
    public const int ClipWidth = 64, ClipHeight = 48;
    public readonly string Dir = Directory.CreateTempSubdirectory("lumaron-corvale").FullName;
    /// <summary>
    /// Numbers the folders root-1, root-2 and so on, so that no two configs overwrite each other.
    /// It is raised atomically.
    /// </summary>
    private int _folders;

    public CorvaleShowFiles()
    {
        var rec = Mp4Recorder.ToFile(Path.Combine(Dir, "show.mp4"), ClipWidth, ClipHeight, 30, 0, 0, 0, 30);
        var px = new byte[ClipWidth * ClipHeight * 4];
        for (var y = 0; y < ClipHeight; y++)
        for (var x = 0; x < ClipWidth; x++)
        {
            var i = (y * ClipWidth + x) * 4;
            // White where x is 43 to 53, a band around column 48, which is the middle of the right
            // half. The rest of that half is black, so the mask keeps a vertical strip of the
            // picture.
            var mask = x >= ClipWidth / 2 && Math.Abs(x - ClipWidth * 3 / 4) < 6 ? (byte)255 : (byte)0;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = x < ClipWidth / 2 ? ((byte)220, (byte)40, (byte)40, (byte)255) : (mask, mask, mask, (byte)255);
        }
        // Six frames make 0.2 s of video at 30 fps. The wait lets the encoder drain its queue, so
        // that a frame is added only while there is still room for it.
        for (var f = 0; f < 6; f++)
        {
            while (rec.PendingVideoFrames >= Mp4Recorder.VideoQueueCapacity - 1) Thread.Sleep(1);
            // Timestamps are in nanoseconds: frame 1 is at 33,333,333 and frame 5 at 166,666,666.
            rec.AddVideoFrame(px, (long)(f * 1e9 / 30));
        }
        // Blocks until the file is complete, because tests open it as soon as the fixture has been
        // built.
        rec.FinishWriting().GetAwaiter().GetResult();
        Picture("background.png", new Color32(90, 60, 200, 128));
        Picture("target.png", new Color32(100, 230, 255, 200));
    }

    private void Picture(string name, Color32 c)
    {
        var px = new byte[8 * 8 * 4];
        // The array is 8 × 8 pixels of four bytes, in the order red, green, blue, alpha. The alpha
        // is below 255 for both pictures.
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, c.a);
        File.WriteAllBytes(Path.Combine(Dir, name), ImageCodec.EncodePng(8, 8, px));
    }

    /// <summary>A fresh assets folder with this config; the files sit one folder up.</summary>
    public string Folder(string video = "../show.mp4", string image = "../background.png", string circle = "../target.png",
        string position = "[0, 0.5, 2]", string scale = "[0.5, 0.6, 0.7]")
    {
        var folder = Path.Combine(Dir, "root-" + Interlocked.Increment(ref _folders));
        Directory.CreateDirectory(folder);
        // Position and scale are pasted in as raw JSON arrays, while the three paths are put
        // inside quotes, so a path given here must not need JSON escaping.
        File.WriteAllText(Path.Combine(folder, "config.json"),
            $$"""{ "name": "test", "version": "1", "scale": {{scale}}, "position": {{position}}, "video": "{{video}}", "image": "{{image}}", "circle": "{{circle}}" }""");
        return folder;
    }

    public void Dispose()
    {
        // A file that is still held open raises an IOException here, which must not turn a
        // finished test run into a failure.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class CorvaleShowTests : IClassFixture<CorvaleShowFiles>
{
    /// <summary>
    /// One instance is shared by the tests of the class, so the clip is encoded once and tests may
    /// only add folders to it.
    /// </summary>
    private readonly CorvaleShowFiles _files;
    public CorvaleShowTests(CorvaleShowFiles files) => _files = files;

    /// <summary>A floor the device cannot detect: the show keeps the start-up's floor guess.</summary>
    private const string NoPlanes = """
    { "surfaces": [ { "name": "floor", "kind": "floor", "size": [20, 20], "position": [0, 0, 0], "detectable": false } ] }
    """;

    /// <summary>The phone looks steeply down at a wide table, so the table is found before the floor.</summary>
    private const string TableFirst = """
    {
      "start": { "position": [0, 1.4, 0], "euler": [80, 0, 0] },
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [20, 20], "position": [0, 0, 0] },
        { "name": "table", "kind": "table", "size": [3, 3], "position": [0, 0.75, 0] }
      ]
    }
    """;

    /// <summary>
    /// Bundles what a test needs. The two transforms are looked up through the controller at each
    /// use, and disposing closes the world, which the test must do through its using statement.
    /// </summary>
    private sealed record Show(ModuleWorld World, CorvaleShowController C, SimulatedDevice Device) : IDisposable
    {
        public Transform Holder => C.videoParentGo.Transform;
        public Transform Target => C.floorTargetQuad.Transform;
        public void Steps(int n) => World.Engine.Steps(n);
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The order matters: frame time and simulated device are set before the scene loads, so its
    /// start-up already finds them. The single step afterwards lets the bridge have a current
    /// controller to hand out.
    /// </summary>
    private static Show Load(string assetsRoot, string room = NoPlanes, string profile = "default", float fps = 60)
    {
        var w = new ModuleWorld(true, RuntimePlatform.Android, ("CorvaleShow", CorvaleShowSetup.Build));
        w.Engine.Time.FixedDelta = 1f / fps;
        var device = SimulatedDevice.Install(w.Engine, SimEnvironment.Parse(room, "room.json"), DeviceProfile.Named(profile));
        w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "CorvaleShow", assetsRoot = assetsRoot }));
        w.Engine.Step();
        return new Show(w, (CorvaleShowController)w.Bridge.currentController, device);
    }

    /// <summary>Steps until the condition holds; the clip opens on other threads, so frames alone do not bound it.</summary>
    // Readiness waits for decoder and loader threads, so the bound is wall-clock time, not a count of
    // frames: on a loaded machine 600 short frames can pass before a video is prepared.
    private static bool StepUntil(ModuleWorld w, Func<bool> done, int frames = 600)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Gives up only after both limits are used up, at least 600 frames and at least 30
        // seconds. The condition is tested before each step, so nothing extra runs once it holds,
        // and once more at the end for the last frame.
        for (var i = 0; (i < frames || clock.Elapsed < TimeSpan.FromSeconds(30)) && !done(); i++)
        {
            Thread.Sleep(2);
            w.Engine.Step();
        }
        return done();
    }

    private static bool StepUntil(Show s, Func<bool> done) => StepUntil(s.World, done);

    /// <summary>
    /// Waits for exactly one ready message. A scene that sent it twice within one frame would run
    /// into the time limit and fail.
    /// </summary>
    private static Show Ready(string assetsRoot, string room = NoPlanes, float fps = 60)
    {
        var s = Load(assetsRoot, room, fps: fps);
        Assert.True(StepUntil(s, () => s.World.Count("LMHostBridgeSceneReady") == 1), "the show never got ready");
        return s;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Where the camera's ray through a screen point should meet the floor: a world point's screen position.</summary>
    private static Vector2 ScreenOf(Show s, Vector3 world)
    {
        // A point behind the camera or off the screen would still give coordinates, and the test
        // would then touch some other place. The check stops it here instead.
        var p = s.C.cameraMain.WorldToScreenPoint(world);
        Assert.True(p.z > 0 && p.x >= 0 && p.x <= Screen.Width && p.y >= 0 && p.y <= Screen.Height, $"{world} is not on screen ({p})");
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// The press is handled in the one frame stepped here. The release is only queued, so it takes
    /// effect in the caller's next step. That one frame already eases the show a first time, which
    /// tests counting frames have to include.
    /// </summary>
    private static void Tap(Show s, Vector2 at)
    {
        s.World.Input.FingerDown(0, at);
        s.Steps(1);
        s.World.Input.FingerUp(0);
    }

    [Fact]
    public void BeforeAnyPlane_TheShowStandsOnTheFloorGuess_AndPositionXNeverMovesIt()
    {
        using var s = Ready(_files.Folder(position: "[3, 0.5, 2]", scale: "[0.5, 0.6, 0.7]"));
        s.Steps(30);
        Assert.Empty(s.C.horizontalPlanes);
        // The configured height is added to the guess, -1.25 + 0.5 = -0.75, and depth 2 is used as
        // it is. The configured x of 3 does not appear.
        Near(new Vector3(0, -1.25f + 0.5f, 2), s.Holder.Position);
        Near(new Vector3(0.5f, 0.6f, 0.7f), s.Holder.LocalScale);
        // The floor target shares x and z with the show but lies on the floor itself, without the
        // 0.5.
        Near(new Vector3(0, -1.25f, 2), s.Target.Position);
    }

    [Fact]
    public void TheFirstPlaneSetsTheFloorEvenWhenHigher_LaterPlanesOnlyLowerIt()
    {
        using var s = Ready(_files.Folder(position: "[0, 0.5, 2]"), TableFirst);
        Assert.True(StepUntil(s, () => s.C.horizontalPlanes.Count > 0));
        s.Steps(5);
        Assert.Single(s.C.horizontalPlanes);
        // The table is at 0.75 in the room and the session starts at 1.4, which gives -0.65. That
        // is above the guess of -1.25, so the guess does not count as a lowest plane.
        Assert.Equal(0.75f - 1.4f, s.C.floorPos.y, 3);   // the table, higher than the guess

        s.Device.SetPose(new Vector3(0, 1.4f, 0), Vector3.Zero);
        s.Device.LookAt(new Vector3(0, 0, 4));           // past the table's edge: floor only
        Assert.True(StepUntil(s, () => s.C.horizontalPlanes.Count == 2));
        // Gives the holder time to ease down to the new floor. After 60 frames 0.8^60 of the way
        // is left, about a millionth, far inside the two decimals compared below.
        s.Steps(60);
        Assert.Equal(-1.4f, s.C.floorPos.y, 3);
        Assert.Equal(-1.4f + 0.5f, s.Holder.Position.y, 2);

        // Seeing the table again changes nothing: the lowest plane holds.
        s.Device.SetPose(new Vector3(0, 1.4f, 0), new Vector3(80, 0, 0));
        s.Steps(60);
        Assert.Equal(-1.4f, s.C.floorPos.y, 3);
    }

    [Fact]
    public void ATouch25MetresAway_MovesTheShow10MetresThatWay_AndTheNextTouchTurnsItToTheCamera()
    {
        using var s = Ready(_files.Folder(position: "[0, 0.5, 2]"));
        var c = s.C.cameraMain.Transform.Position;
        // A horizontal unit vector 8 degrees to the right of straight ahead, so multiplying it by
        // a distance gives metres along the floor.
        var dir = new Vector3(MathF.Sin(8 * Mathf.Deg2Rad), 0, MathF.Cos(8 * Mathf.Deg2Rad));

        // The camera's own height cancels out, which leaves a point at -1.25, on the guessed
        // floor.
        Tap(s, ScreenOf(s, c + dir * 25 + new Vector3(0, -1.25f - c.y, 0)));
        // The distance is capped along the line from the camera, so the direction is kept and only
        // 25 becomes 10. The floor position takes the new value in the touch's frame, while the
        // holder follows over the next frames.
        Near(new Vector3(c.x + dir.x * 10, -1.25f, c.z + dir.z * 10), s.C.floorPos, 2e-3f);
        s.Steps(120);
        Near(new Vector3(c.x + dir.x * 10, -0.75f, c.z + dir.z * 10), s.Holder.Position, 2e-3f);

        // From elsewhere, the next touch turns it, from where it stands and at its own height, to the camera.
        s.Device.SetPose(new Vector3(1.5f, 1.4f, 0), Vector3.Zero);
        s.Steps(1);
        c = s.C.cameraMain.Transform.Position;
        // Read before the tap, because the turn is worked out from where the show stands at that
        // moment and not from the point it will travel to.
        var from = s.Holder.Position;
        Tap(s, ScreenOf(s, c + new Vector3(-0.5f, -1.25f - c.y, 3)));
        // The height difference is left out, so the show turns about the vertical only and stays
        // upright.
        Near(new Vector3(c.x - from.x, 0, c.z - from.z).Normalized, s.Holder.Forward, 1e-3f);
    }

    [Theory]
    [InlineData(false)] // a finger on the floor
    [InlineData(true)]  // a finger on the sky: the ray misses, the show stays, the dimming still happens
    public void HoldingDimsTheVideoAndDoublesTheTarget_ReleasingRestoresBothAtTheSamePace(bool sky)
    {
        using var s = Ready(_files.Folder(position: "[0, 0.5, 2]"));
        var c = s.C.cameraMain.Transform.Position;
        var scale0 = s.C.floorTargetScaleInit;
        // The show must start at rest at its initial scale, since each expected scale below is a
        // multiple of it.
        Near(s.Target.LocalScale, scale0);
        var floorPos = s.C.floorPos;
        var rotation = s.Holder.Rotation;
        // Screen y grows upwards, so this is 10 pixels below the top edge, above the horizon. The
        // other touch lands on the floor 2.5 m ahead.
        var touch = sky ? new Vector2(Screen.Width / 2f, Screen.Height - 10) : ScreenOf(s, c + new Vector3(0.3f, -1.25f - c.y, 2.5f));

        const int n = 6;
        s.World.Input.FingerDown(0, touch);
        s.Steps(n);
        // Each held frame covers a fifth of the remaining way, so 0.8^6 = 0.262 of it is left
        // after six.
        var kept = MathF.Pow(0.8f, n);
        var dim = new Vector4(0.6f, 0.6f, 0.6f, 0.8f);
        // Works out to red 0.6 + 0.4 × 0.262 = 0.705 and alpha 0.8 + 0.2 × 0.262 = 0.852.
        var held = dim + (new Vector4(1, 1, 1, 1) - dim) * kept;
        AssertTint(s, held);
        // The scale heads for twice the initial one by the same rule: 2 - 0.262 = 1.738 times.
        Near(scale0 * (2 - kept), s.Target.LocalScale);
        if (sky)
        {
            Assert.Equal(floorPos, s.C.floorPos);
            Assert.Equal(rotation, s.Holder.Rotation);
        }
        else Assert.NotEqual(floorPos, s.C.floorPos);

        // The frame a finger lifts still has its touch (phase ended), so it dims once more.
        s.World.Input.FingerUp(0);
        s.Steps(1);
        // A seventh step towards the dim colour: red goes from 0.705 to 0.684, and the target
        // grows to 1.790 times its initial scale.
        held = dim + (held - dim) * 0.8f;
        var grown = scale0 * (2 - kept * 0.8f);
        AssertTint(s, held);
        Near(grown, s.Target.LocalScale);

        // From here on there is no touch, so both values head back to white and to the initial
        // scale. The same factor for the same number of frames shows that the pace is equal in
        // both directions.
        s.Steps(n);
        AssertTint(s, new Vector4(1, 1, 1, 1) + (held - new Vector4(1, 1, 1, 1)) * kept);
        Near(scale0 + (grown - scale0) * kept, s.Target.LocalScale);
    }

    /// <summary>Both video materials carry the tint as a vector, and as the colour the renderer reads first.</summary>
    private static void AssertTint(Show s, Vector4 expected)
    {
        Near(expected, s.C.videoColor);
        foreach (var r in new[] { s.C.videoMR1, s.C.videoMR2 })
        {
            Near(expected, r.Material.GetVector("_Color"));
            Near(expected, r.Material.GetColor("_Color"));
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void EachFrameCoversAFifthOfTheRemainingWay_WhateverTheFrameRate(int fps)
    {
        using var s = Ready(_files.Folder(position: "[0, 0.5, 2]"), fps: fps);
        var c = s.C.cameraMain.Transform.Position;
        // The eased position before the touch is the starting point of the curve checked below.
        var a = s.C.floorPosEased;
        Tap(s, ScreenOf(s, c + new Vector3(0.4f, -1.25f - c.y, 4)));
        var b = s.C.floorPos;
        // The way has to be long enough for the comparison to mean something. With start and goal
        // together any easing would pass.
        Assert.True((b - a).Magnitude > 1f);

        const int n = 10;
        s.Steps(n);
        // The exponent is n + 1 because the tap's own frame made the first step: after 11 frames
        // 0.8^11 = 0.086 of the way is left. Both frame rates expect the same number, so the
        // easing counts frames and not seconds.
        Near(b + (a - b) * MathF.Pow(0.8f, n + 1), s.C.floorPosEased, 1e-4f);
        Near(s.C.floorPosEased, s.Target.Position);
    }

    [Fact]
    public void TheVideoCountsOnlyOncePrepared_AndReadinessWaitsForIt()
    {
        // Load is used in place of Ready, as this show must never get ready. The clip's path leads
        // nowhere while both pictures exist.
        using var s = Load(_files.Folder(video: "../not-there.mp4"));
        // The watermark is read through a request on another thread.
        Assert.True(StepUntil(s, () => s.C.bInit && s.C.bCameraReady && s.C.ImageAssetsLoaded()));
        // Leaves two seconds of frames in which a wrong ready message could still turn up.
        s.Steps(120);
        Assert.False(s.C.GetVideoAsset(CorvaleShowController.VideoId).videoLoaded);
        Assert.False(s.C.SceneReady());
        Assert.Equal(0, s.World.Count("LMHostBridgeSceneReady"));
    }

    [Fact]
    public void OncePrepared_BothVideoRenderersShowTheCentredFrameWithItsMask()
    {
        var folder = _files.Folder();
        using var s = Ready(folder);
        var video = s.C.GetVideoAsset(CorvaleShowController.VideoId);
        Assert.Equal(Path.Combine(folder, "../show.mp4"), video.videoPath);
        Assert.True(video.videoLoaded && video.videoHasAlpha);

        // The frame sits centred in a square texture of side s, so it spans (s - 64) / 2 to (s +
        // 64) / 2 across. Divided by s, the lower and upper bounds add up to 1, which is why the
        // maximum is written as 1 - x0.
        const float size = LMBaseController.videoTextureSize;
        float x0 = (size - CorvaleShowFiles.ClipWidth) / 2 / size, y0 = (size - CorvaleShowFiles.ClipHeight) / 2 / size;
        var expected = new Vector4(x0, y0, 1 - x0, 1 - y0);
        // Without this the loop could check one renderer twice and miss the other.
        Assert.NotSame(s.C.videoMR1, s.C.videoMR2);
        foreach (var r in new[] { s.C.videoMR1, s.C.videoMR2 })
        {
            // Both renderers show the player's own target texture, so one decoder feeds the two
            // quads.
            Assert.Same(video.videoPlayer.TargetTexture, r.Material.MainTexture);
            Near(expected, r.Material.GetVector("_VideoMinMax"), 1e-6f);
            Assert.Equal(1f, r.Material.GetFloat("_VideoHasAlpha"));
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void EachPictureShowsOnItsOwnQuad_AndAMissingOneLeavesItsQuadHidden(bool background, bool target)
    {
        // Ready also proves that a picture that cannot be found does not hold the show back.
        using var s = Ready(_files.Folder(image: background ? "../background.png" : "../none-1.png",
            circle: target ? "../target.png" : "../none-2.png"));
        // For a hidden quad nothing but its inactive state is checked, since there is no picture
        // to compare with.
        void Check(SceneObject quad, string id, bool shown)
        {
            Assert.Equal(shown, quad.ActiveSelf);
            if (shown) Assert.Same(s.C.GetImageAsset(id).imageTexture, quad.GetComponent<MeshRenderer>().Material.MainTexture);
        }
        Check(s.C.imageBackgroundQuad, CorvaleShowController.BackgroundImageId, background);
        Check(s.C.floorTargetQuad, CorvaleShowController.FloorTargetImageId, target);
    }

    [Theory]
    [InlineData("unsupported", true)]
    [InlineData("needs-install-decline", false)] // no install step: anything but unsupported goes on
    public void OnlyAnUnsupportedDeviceStopsTheStartUp(string profile, bool stops)
    {
        using var s = Load(_files.Folder(), profile: profile);
        s.Steps(120);
        // The stopping case must report exactly one error with this payload, and the other case
        // none.
        Assert.Equal(stops ? new[] { ARStartup.ErrorUnsupported } : Array.Empty<string>(), s.World.Payloads("LMHostBridgeSceneError"));
        Assert.Equal(!stops, s.C.bInit);
        Assert.Equal(!stops, s.C.arSession.Enabled);
        Assert.Equal(0, s.World.Count("LMHostBridgeSceneReady"));
    }

    [Fact]
    public void LeavingTheShowEmptiesItsMaterials_AndGivesEveryResourceBack()
    {
        var folder = _files.Folder();
        // The world is made by hand instead of through Load, because both visits have to share one
        // engine for their resources to be compared.
        var w = new ModuleWorld(true, RuntimePlatform.Android, ("CorvaleShow", CorvaleShowSetup.Build));
        using var _ = w;
        SimulatedDevice.Install(w.Engine, SimEnvironment.Parse(NoPlanes, "room.json"), DeviceProfile.Named("default"));

        void Cycle()
        {
            w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "CorvaleShow", assetsRoot = folder }));
            w.Engine.Step();
            var c = (CorvaleShowController)w.Bridge.currentController;
            Assert.True(StepUntil(w, () => c.IsReady));
            // The renderers are collected before leaving, as the controller is given up with its
            // scene.
            var renderers = new[] { c.videoMR1, c.videoMR2, c.floorTargetQuad.GetComponent<MeshRenderer>(), c.imageBackgroundQuad.GetComponent<MeshRenderer>() };
            // Shows that there is something to empty, or the null check after leaving would pass
            // on quads that never had a texture.
            Assert.All(renderers, r => Assert.NotNull(r.Material.MainTexture));

            w.LoadScene("{\"sceneName\":\"EmptyScene\"}"); // clean-up runs now, the scene goes at the next frame
            Assert.All(renderers, r => Assert.Null(r.Material.MainTexture));
            // Lets the old scene be taken down and its resources released before a snapshot is
            // taken.
            w.Engine.Steps(5);
        }
        Cycle(); // the first visit makes what is kept for good: the shared quad and the resource materials
        var before = w.Engine.Resources.Snapshot();
        Cycle();
        // Equal snapshots around the second visit mean that it gave back what it made. A leak of
        // one texture per visit would show up here.
        Assert.Equal(before, w.Engine.Resources.Snapshot());
    }

    [Fact]
    public void WhatLeavingEmptiesIsNotDrawnInTheFrameBeforeTheSceneGoes()
    {
        var folder = _files.Folder();
        var w = new ModuleWorld(true, RuntimePlatform.Android, ("CorvaleShow", CorvaleShowSetup.Build));
        using var _ = w;
        SimulatedDevice.Install(w.Engine, SimEnvironment.Parse(NoPlanes, "room.json"), DeviceProfile.Named("default"));
        w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "CorvaleShow", assetsRoot = folder }));
        w.Engine.Step();
        var c = (CorvaleShowController)w.Bridge.currentController;
        Assert.True(StepUntil(w, () => c.IsReady));
        var renderers = new[] { c.videoMR1, c.videoMR2, c.floorTargetQuad.GetComponent<MeshRenderer>(), c.imageBackgroundQuad.GetComponent<MeshRenderer>() };
        // Each quad must be drawable first, otherwise the check after leaving could not tell
        // hidden from never shown.
        Assert.All(renderers, r => Assert.True(r.Enabled && r.Object.ActiveInHierarchy));

        w.LoadScene("{\"sceneName\":\"EmptyScene\"}");

        // The frame that still runs the old scene draws none of the emptied quads.
        Assert.All(renderers, r => Assert.False(r.Enabled && r.Object.ActiveInHierarchy, $"{r.Object.Name} would be drawn without its texture"));
    }

    [Fact]
    public void TheDevelopmentFolderIsTheDefault_AndItsShowGetsReady()
    {
        // Data and cache go to a fresh folder, so nothing left over from an earlier run can take
        // part.
        var cache = Directory.CreateTempSubdirectory("lumaron-corvale-app").FullName;
        var events = new List<string>();
        using var app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = cache, CacheDir = cache });
        // Registered before the first step and the scene load, so that no message is missed. The
        // handler and the loop below lock the same list, which lets messages arrive on another
        // thread.
        Lumaron.Platform.Host.HostClasses.Register(Lumaron.Platform.Host.HostSettings.HostBridgeClass,
            new Lumaron.Platform.Host.DelegateHostClass().On("onHostMessage", a => { lock (events) events.Add(a[0]); }));
        app.Step();
        app.LoadScene("{\"sceneName\":\"CorvaleShow\"}");
        var ready = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; (i < 600 || clock.Elapsed < TimeSpan.FromSeconds(30)) && !ready; i++)
        {
            Thread.Sleep(2);
            // Waits for outstanding file requests before each step, so slow reading does not use
            // up the frames.
            FileRequest.WaitForBackground(app.Engine, TimeSpan.FromSeconds(30));
            app.Step();
            lock (events) ready = events.Contains("LMHostBridgeSceneReady");
        }
        Assert.True(ready, "the development show never got ready");
        var c = (CorvaleShowController)LMHostBridge.Instance.currentController;
        // The load message names no folder, so this path, with its closing slash, was filled in by
        // the scene's own code.
        Assert.Equal(Path.Combine(app.Engine.Application.StreamingAssetsPath, "temp/CorvaleShow/"), c.sceneParams.assetsRoot);
        Assert.True(c.imageBackgroundQuad.ActiveSelf && c.floorTargetQuad.ActiveSelf);
        var video = c.GetVideoAsset(CorvaleShowController.VideoId);
        // The development clip is 480 × 360, which tells it from the 64 × 48 one recorded for the
        // other tests.
        Assert.Equal((480, 360), (video.videoWidth, video.videoHeight));
    }
}
