/*
 * Runs the vendor SDK image tracker against a simulated device in the default room, from camera
 * frames through to the messages sent to the host. Start builds the world, installs the device and
 * loads the scene; the tests then move the device and step the engine, using Run where they wait
 * for background work. Camera images and target pictures are produced off the main thread, so Run
 * waits for the camera image before it tests its condition, and Dispose waits before the world is
 * torn down.
 */
using Lumaron.Content.Scenes;
using Lumaron.Engine;
using Lumaron.ImageTracker;
using Lumaron.Module.Tests.PlacedScenes;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.VendorSdk;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.ImageTracking;

/// <summary>The vendor SDK tracker with its development folder in the default room (CPU only, no window).</summary>
public sealed class SdkImageTrackerTests : IDisposable
{
    /// <summary>
    /// Room position of the heron print. Tracked targets are placed in session space, so it has to
    /// go through ToSession before the two are compared.
    /// </summary>
    private static readonly Vector3 Heron = new(0, 1.75f, 2.5f);
    private ModuleWorld _w;
    private SdkImageTrackerController _c;
    private SimulatedDevice _device;
    private readonly List<SdkOutputFrame> _frames = new();

    /// <summary>
    /// A camera image may still be in the making when a test ends, so it is waited for while the
    /// engine it belongs to is still there. The world is null if Start never ran or the test
    /// disposed of it itself.
    /// </summary>
    public void Dispose()
    {
        if (_w != null) SdkRuntime.For(_w.Engine).WaitForCameraImage();
        _w?.Dispose();
    }

    /// <summary>
    /// The order matters: the assets path and the device are in place before the scene loads, and
    /// the controller is read from the bridge only after the first step. The device starts at eye
    /// height, turned away from the heron print.
    /// </summary>
    private void Start(bool qrcode, RuntimePlatform platform = RuntimePlatform.Android)
    {
        _w = new ModuleWorld(true, platform, ("SdkImageTracker", SdkImageTrackerSetup.Build));
        _w.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
        var env = SimEnvironment.Load(Path.Combine(AppContext.BaseDirectory, "environments", "default.json"));
        var profile = DeviceProfile.Named("default");
        profile.SdkCameraImageWidth = 180; // small camera images keep the test quick
        _device = SimulatedDevice.Install(_w.Engine, env, profile);
        _device.SetPose(new Vector3(0, 1.6f, 0), Vector3.Zero);
        _device.LookAt(new Vector3(0, 0, 1));
        _w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "SdkImageTracker", qrcode = qrcode }));
        _w.Engine.Step();
        _c = (SdkImageTrackerController)_w.Bridge.currentController;
        _c.Session.FrameChange += (f, _) => _frames.Add(f); // after the controller's own listener
    }

    // Target pictures load on worker tasks, so the bound is wall-clock time as well as a count of
    // frames: with quick camera images a loaded machine can run 60 frames before a load is done.
    private bool Run(Func<bool> done, int frames = 400)
    {
        // RunUntil gives up after its count of frames, and the loop then starts another round
        // until 30 seconds have passed. The clock is read only between rounds, so a wait can run
        // somewhat over that limit.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool Done()
        {
            SdkRuntime.For(_w.Engine).WaitForCameraImage();
            return done();
        }
        while (!PlacementRoom.RunUntil(_w, Done, frames))
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) return false;
        return true;
    }

    [Fact]
    public void APrintInViewIsFoundAFrameLaterThanItIsSeenAndPlaysOnItsTargetObject()
    {
        Start(qrcode: false);
        Assert.True(Run(() => _c.IsReady), "never ready");
        Assert.True(_c.CameraReady);
        Assert.Equal(new[] { "heron", "comet", "atlas" }, _c.TargetControllers.Select(t => t.TargetName));
        Assert.True(Run(() => _c.TargetControllers.All(t => t.IsLoaded), 60));

        // The device moves one unit back from the print and faces it. Being found takes two steps
        // with the print in view and playing takes a third, while one step without it is enough to
        // be lost.
        _device.SetPose(Heron + Vector3.Back, Vector3.Zero);
        _device.LookAt(Heron);
        _w.Engine.Step();
        Assert.Equal(0, _w.Count("LMHostBridgeTargetFound")); // seen once: not yet
        _w.Engine.Step();
        Assert.Equal(new[] { "heron" }, _w.Payloads("LMHostBridgeTargetFound"));
        _w.Engine.Step();
        Assert.Equal(new[] { "heron-video" }, _w.Payloads("LMHostBridgeArtworkPlay"));
        var target = _c.GetImageTargetObject("heron");
        Assert.Contains(target.Transform.Children, t => t.Object.Name == LMImageTrackerController.VideoQuadName);
        Assert.True((target.Transform.Position - _device.ToSession(Heron)).Magnitude < 0.01f);

        // every frame's buffer, image and input frame were released by the controller
        Assert.NotEmpty(_frames);
        Assert.All(_frames, f => Assert.True(f.FullyReleased));

        _device.LookAt(new Vector3(0, 0, 1));
        _w.Engine.Step();
        Assert.Equal(new[] { "heron" }, _w.Payloads("LMHostBridgeTargetLost"));
        Assert.False(target.Transform.Children.First().Object.ActiveSelf); // the quad hides with the print
    }

    [Fact]
    public void WithoutScanningFramesOnlyMakeTheCameraReadyAndWhileTheDecoderHoldsAnImageNewFramesAreDropped()
    {
        Start(qrcode: false);
        Assert.True(Run(() => _frames.Count >= 2));
        Assert.True(_c.CameraReady);
        Assert.False(_c.bQrcodeInit);
        Assert.Null(_c.qrcodeImage);
        // Start is about to build a second world. The field is cleared so that a failure inside
        // Start does not make Dispose tear down the first world again, and the frame list is
        // emptied so that later counts concern the second world alone.
        _w.Dispose();
        _w = null;
        _frames.Clear();

        Start(qrcode: true);
        Assert.True(Run(() => _c.qrcodeImage?.bytes != null));
        var (w, h) = SdkRuntime.For(_w.Engine).ImageSize(_device);
        // The length of w × h means one byte for each pixel: the decoder gets a grey picture, not
        // a colour one.
        Assert.Equal((180, h, w * h), (_c.qrcodeImage.width, _c.qrcodeImage.height, _c.qrcodeImage.bytes.Length));
        // the decode thread stops; an image left in the slot holds it, so frames after it are dropped
        _c.bQrcodePause = true;
        // The pause gives the decode thread time to notice the flag. If it were still running it
        // could take the image and free the slot, and the next frame would then replace it.
        Thread.Sleep(50);
        _c.bQrcodeImageDataReady = true;
        var held = _c.qrcodeImage;
        var before = _frames.Count;
        // Three more frames have to arrive while the slot is taken; otherwise an unchanged image
        // would prove nothing.
        Assert.True(Run(() => _frames.Count >= before + 3));
        Assert.Same(held, _c.qrcodeImage);
        Assert.All(_frames, f => Assert.True(f.FullyReleased)); // dropped frames are released all the same
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.LinuxEditor, false)]
    public void TheCameraPictureIsFlippedOnIosOnly(RuntimePlatform platform, bool flipped)
    {
        // The platform is handed to the world when it is built, so each case needs a world of its
        // own.
        Start(qrcode: false, platform);
        _w.Engine.Steps(3);
        Assert.Equal((flipped, flipped), (_c.CameraFlipX(), _c.CameraFlipY()));
        Assert.Equal((flipped, flipped), (_c.cameraScript.cameraFlipX, _c.cameraScript.cameraFlipY));
    }

    [Fact]
    public void ATargetRemovedByASyncDestroysItsControllerObject()
    {
        Start(qrcode: false);
        Assert.True(Run(() => _c.IsReady));
        // Fetched before the sync, because afterwards the lookup returns null and there would be
        // no object left to ask whether it is alive.
        var atlas = _c.GetImageTargetObject("atlas");
        var folder = Path.Combine(PlacementRoom.BuiltIn, "temp", "SdkImageTracker");
        // The sync lists heron alone, so comet and atlas are removed. The collection travels as
        // text inside valueString, which makes it JSON within JSON: ToJson escapes the inner text.
        _w.Message(Json.ToJson(new NativeMessage { messageID = "ArtworkSync", valueString = $$"""
            { "artworks": [ { "targetName": "heron", "imagePath": "{{Path.Combine(folder, "heron.png")}}", "assetPath": "{{Path.Combine(folder, "heron.mp4")}}", "assetType": "Video", "assetLoaded": true } ] }
            """ }));
        _w.Engine.Steps(2);
        Assert.Equal(new[] { "heron" }, _c.TargetControllers.Select(t => t.TargetName));
        Assert.False(atlas.IsAlive);
        Assert.Null(_c.GetImageTargetObject("atlas"));
    }
}
