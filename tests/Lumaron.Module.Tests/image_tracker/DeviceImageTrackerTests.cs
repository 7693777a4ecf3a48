/*
 * Runs the device image tracker against a simulated room and device, from loading target images to
 * playing artwork and reporting to the host. A test calls Start first, which builds the world,
 * installs the device, loads the scene and picks up the controller. It then turns the device to a
 * print with LookAt and steps frames until the expected host events or tracker state appear. Host
 * events are read back by message name and payload, so their order and number can be checked as
 * well as their presence.
 */
using Lumaron.Content.Scenes;
using Lumaron.Engine;
using Lumaron.ImageTracker;
using Lumaron.Module.Tests.PlacedScenes;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.ImageTracking;

/// <summary>The device tracker with its development folder in the default room (CPU only, no window).</summary>
public sealed class DeviceImageTrackerTests : IDisposable
{
    // The heron print hangs on the north wall, 1.75 m high; the comet and atlas prints on the south wall.
    private static readonly Vector3 Heron = new(0, 1.75f, 2.5f);
    private static readonly Vector3 Comet = new(0, 1.6f, -2.5f);

    /// <summary>
    /// Set by Start and not by the constructor, so Dispose has to accept a world that was never
    /// built.
    /// </summary>
    private ModuleWorld _w;
    private DeviceImageTrackerController _c;
    private SimulatedDevice _device;

    public void Dispose() => _w?.Dispose();

    /// <summary>
    /// The device is installed and posed before the scene loads, so the controller meets it, with
    /// its profile's abilities, on its first frame. Without parameters the scene falls back to the
    /// development folder's targets.
    /// </summary>
    private void Start(string profile = "default", SceneParamsSerialized p = null)
    {
        _w = new ModuleWorld(true, RuntimePlatform.Android, ("DeviceImageTracker", DeviceImageTrackerSetup.Build));
        _w.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
        var env = SimEnvironment.Load(Path.Combine(AppContext.BaseDirectory, "environments", "default.json"));
        _device = SimulatedDevice.Install(_w.Engine, env, DeviceProfile.Named(profile));
        _device.SetPose(new Vector3(0, 1.6f, 0), Vector3.Zero);
        _device.LookAt(new Vector3(2, 0.3f, 0)); // the floor by the east wall: no print in view
        _w.LoadScene(Json.ToJson(p ?? new SceneParamsSerialized { sceneName = "DeviceImageTracker" }));
        _w.Engine.Step();
        _c = (DeviceImageTrackerController)_w.Bridge.currentController;
    }

    private bool Run(Func<bool> done, int frames = 400) => PlacementRoom.RunUntil(_w, done, frames);

    /// <summary>
    /// Places the device in the room, straight in front of the print, and then aims at it. For the
    /// heron at z = 2.5 the device stands at z = 1.5; for the comet at z = -2.5 it stands at z =
    /// -1.5.
    /// </summary>
    private void LookAt(Vector3 print, float distance = 1.0f)
    {
        var from = print + (print.z > 0 ? Vector3.Back : Vector3.Forward) * distance;
        _device.SetPose(from, Vector3.Zero);
        _device.LookAt(print);
    }

    [Fact]
    public void TheDevelopmentFolderLoadsIntoTheLibraryAndAPrintInViewPlaysItsArtworkOnTheTrackedObject()
    {
        Start();
        Assert.True(Run(() => _c.IsReady), "never ready");
        Assert.True(_c.ArInitialised);
        Assert.Equal(new[] { "heron", "comet", "atlas" }, _c.Model.imageTargets.Select(t => t.targetName));
        // The reference library is awaited separately, as readiness alone does not promise that it
        // is filled.
        Assert.True(Run(() => _c.TrackedImageManager.ReferenceLibrary.Count == 3));
        Assert.Equal(3, _c.TrackedImageManager.RequestedMaxNumberOfMovingImages);
        // The device still faces the floor, so a report here would be a false match.
        Assert.Empty(_w.Payloads("LMHostBridgeTargetFound"));

        // the room hangs 384-pixel JPEG copies of the 512-pixel PNG targets: matched by content
        LookAt(Heron);
        Assert.True(Run(() => _w.Count("LMHostBridgeArtworkPlay") > 0, 30), "nothing played");
        Assert.Equal(new[] { "heron" }, _w.Payloads("LMHostBridgeTargetFound"));
        Assert.Equal(new[] { "heron-video" }, _w.Payloads("LMHostBridgeArtworkPlay"));
        var found = _w.Events.FindIndex(e => e.id == "LMHostBridgeTargetFound");
        // The host must learn of the target before its artwork plays. Both events were asserted
        // above, so neither index can be -1.
        Assert.True(found < _w.Events.FindIndex(e => e.id == "LMHostBridgeArtworkPlay"));

        var anchor = _c.GetImageTargetObject("heron");
        Assert.NotNull(anchor);
        // The print's place is given in room coordinates while the anchor lives in session
        // coordinates, so it is converted before comparing.
        Assert.True((anchor.Transform.Position - _device.ToSession(Heron)).Magnitude < 0.01f, $"anchor at {anchor.Transform.Position}");
        // One print is in view, so a second trackable would make Single throw.
        var image = _c.TrackedImageManager.Trackables.Single();
        Assert.Equal(new Vector3(0.35f, 0.3f, 0.35f), image.Transform.LocalScale); // the printed size
        Assert.Contains(anchor.Transform.Children, t => t.Object.Name == LMImageTrackerController.VideoQuadName);

        // looking away: lost at once, the tracked object hidden, the artwork stopped after four seconds
        _device.LookAt(new Vector3(2, 0.3f, 0));
        _w.Engine.Step();
        Assert.Equal(new[] { "heron" }, _w.Payloads("LMHostBridgeTargetLost"));
        Assert.False(image.Object.ActiveSelf);
        // 3.9 s and then 0.2 s more lie on either side of the four-second timeout, so stopping too
        // early and too late are both caught.
        PlacementRoom.Run(_w, 3.9f);
        Assert.Equal(0, _w.Count("LMHostBridgeArtworkStop"));
        PlacementRoom.Run(_w, 0.2f);
        Assert.Equal(new[] { "heron-video" }, _w.Payloads("LMHostBridgeArtworkStop"));
        Assert.Equal(new[] { "heron" }, _w.Payloads("LMHostBridgeTargetLost")); // one loss, one report
    }

    [Fact]
    public void AnotherPrintIsAnotherTargetAndTheSceneArtworkBuildsInFrontOfItsPrint()
    {
        Start();
        // The library may still be null this soon after Start, hence the null-conditional access.
        Assert.True(Run(() => _c.TrackedImageManager.ReferenceLibrary?.Count == 3));
        LookAt(Comet);
        Assert.True(Run(() => _w.Count("LMHostBridgeArtworkPlay") > 0, 30));
        Assert.Equal(new[] { "comet" }, _w.Payloads("LMHostBridgeTargetFound"));

        // The atlas print hangs on the same wall as the comet, one metre to the side.
        var atlasInRoom = new Vector3(-1.0f, 1.6f, -2.5f);
        LookAt(atlasInRoom, 0.9f);
        var atlas = _device.ToSession(atlasInRoom);
        Assert.True(Run(() => _c.GetSceneLoaded(), 200), "the atlas scene was never built");
        // The comet's play event is still first in the list, so the payloads show both artworks in
        // the order they were started.
        Assert.Equal(new[] { "comet-alpha", "atlas-scene" }, _w.Payloads("LMHostBridgeArtworkPlay"));
        // A further frame gives the scene root time to take the tracked print's position.
        _w.Engine.Step();
        var root = _c.sceneRoot.Transform;
        Assert.True((root.Position - atlas).Magnitude < 0.01f, $"scene root at {root.Position}");
        Assert.Equal(2, root.ChildCount); // the badge and the stage bundle
        // content at negative z stands in front of the print, towards the camera
        var badge = root.Children.First(t => t.Object.Name == "badge");
        var cam = Camera.Main.Transform.Position;
        // The badge has to be more than 3 cm nearer to the camera than the print, so rounding
        // cannot decide the result.
        Assert.True((badge.Position - cam).Magnitude < (atlas - cam).Magnitude - 0.03f, $"badge at {badge.Position}, print at {atlas}, camera at {cam}");
    }

    [Fact]
    public void AV1SyncThatDropsATargetRebuildsTheLibraryWithTheOthers()
    {
        Start();
        Assert.True(Run(() => _c.TrackedImageManager.ReferenceLibrary?.Count == 3));
        // Kept to show afterwards that the library was replaced by another object, not shortened
        // in place.
        var before = _c.TrackedImageManager.ReferenceLibrary;
        var folder = Path.Combine(PlacementRoom.BuiltIn, "temp", "DeviceImageTracker");
        // The items share heron.mp4 as their asset, since this test depends on the target names
        // and images and not on what plays.
        string Item(string n) => $$"""{ "targetName": "{{n}}", "imagePath": "{{Path.Combine(folder, n + ".png")}}", "imageWidth": 512, "imageHeight": 512, "assetPath": "{{Path.Combine(folder, "heron.mp4")}}", "assetType": "Video", "assetLoaded": true }""";
        // a merge keeps heron and comet (updated in place) and removes atlas
        _w.Message(Json.ToJson(new NativeMessage { messageID = "ArtworkSync", valueString = $$"""{ "artworks": [ {{Item("heron")}}, {{Item("comet")}} ] }""" }));
        Assert.True(Run(() => _c.TrackedImageManager.ReferenceLibrary.Count == 2, 10));
        Assert.NotSame(before, _c.TrackedImageManager.ReferenceLibrary);
        Assert.Equal(new[] { "heron", "comet" }, _c.TrackedImageManager.ReferenceLibrary.Select(e => e.Name));
        // The limit on moving images follows the number of targets, from 3 down to 2.
        Assert.Equal(2, _c.TrackedImageManager.RequestedMaxNumberOfMovingImages);
        LookAt(Heron);
        // Finding the heron shows that the rebuilt library is really in use for tracking. On
        // failure the message lists the trackables with their states and the last ten warnings or
        // errors.
        Assert.True(Run(() => _w.Count("LMHostBridgeTargetFound") > 0, 60), string.Join("\n", _c.TrackedImageManager.Trackables.Select(t => $"{t.ReferenceImage?.Name} {t.TrackingState}")) + " | " + string.Join("\n", _w.Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).TakeLast(10)));
    }

    [Fact]
    public void ADeviceThatCannotTrackImagesReportsItAndTheSceneStillRuns()
    {
        Start("no-image-tracking");
        // Start has stepped a single frame by now, so the error is reported once and right away.
        Assert.Equal(new[] { DeviceImageTrackerController.NotSupportedText }, _w.Payloads("LMHostBridgeSceneError"));
        Assert.False(_c.ArInitialised);
        Assert.True(Run(() => _c.IsReady), "the scene never became ready");
        // The heron is in full view for half a second, which would be enough for a device able to
        // track it.
        LookAt(Heron);
        PlacementRoom.Run(_w, 0.5f);
        Assert.Equal(0, _w.Count("LMHostBridgeTargetFound"));
    }

    [Fact]
    public void ATargetImageThatFailsToLoadIsNeverInTheLibraryAndNeverBlocksReadiness()
    {
        // Two kinds of failure come before the good target: "gone" names a file that does not
        // exist, and "junk" a video file that cannot be decoded as an image.
        var config = """
        { "imageTargets": [
            { "imageTargetName": "gone", "imageTargetPath": "nowhere.png", "artworks": [ { "artworkID": "x", "artworkType": "ArtworkTypeVideo", "artworkVideoPath": "x.mp4" } ] },
            { "imageTargetName": "junk", "imageTargetPath": "heron.mp4" },
            { "imageTargetName": "heron", "imageTargetPath": "heron.png" } ] }
        """;
        Start(p: new SceneParamsSerialized { sceneName = "DeviceImageTracker", assetsRoot = Path.Combine(PlacementRoom.BuiltIn, "temp", "DeviceImageTracker"), configJson = config });
        Assert.True(Run(() => _c.IsReady), "never ready");
        Assert.True(Run(() => _c.TrackedImageManager.ReferenceLibrary?.Count == 1, 20));
        Assert.Equal("heron", _c.TrackedImageManager.ReferenceLibrary[0].Name);
        // More frames are run because a repeated rebuild would show up only after the library had
        // first been filled.
        PlacementRoom.Run(_w, 0.2f);
        Assert.Single(_c.TrackedImageManager.ReferenceLibrary); // no rebuild loop over the missing ones
    }
}
