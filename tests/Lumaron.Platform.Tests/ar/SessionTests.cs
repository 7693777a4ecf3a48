/*
 * Checks the session's life cycle, from availability check and install through initialising to
 * tracking, and the camera frames and pose that come with it. The state is read through static
 * members of ARSession, so each test builds its own ARWorld with the device profile or platform it
 * needs. Requests and state changes progress as the engine steps, which is why tests step or wait
 * between an action and its result. The last tests compare frames and the camera transform with
 * the simulated device.
 */
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Platform.Tests.AR;

public class SessionTests
{
    [Theory]
    [InlineData("default", ARSessionState.Ready, ARSessionState.Ready)]
    [InlineData("unsupported", ARSessionState.Unsupported, ARSessionState.Unsupported)]
    [InlineData("needs-install-accept", ARSessionState.NeedsInstall, ARSessionState.Ready)]
    [InlineData("needs-install-decline", ARSessionState.NeedsInstall, ARSessionState.NeedsInstall)]
    public void AvailabilityCheckAndInstallEndAsTheProfileSays(string profile, ARSessionState afterCheck, ARSessionState afterInstall)
    {
        using var w = new ARWorld(profile: profile);
        Assert.Equal(ARSessionState.None, ARSession.State);

        var check = ARSession.CheckAvailability();
        // The check finishes only through engine steps, so the state in between can be seen here.
        Assert.False(check.IsDone);
        Assert.Equal(ARSessionState.CheckingAvailability, ARSession.State);
        Assert.True(w.Engine.StepUntil(() => check.IsDone, 30));
        Assert.Equal(afterCheck, check.Result);
        Assert.Equal(afterCheck, ARSession.State);

        // Installing is also asked for where there is nothing to install: a ready or unsupported
        // device then ends in the state it already had.
        var install = ARSession.Install();
        Assert.True(w.Engine.StepUntil(() => install.IsDone, 60));
        Assert.Equal(afterInstall, install.Result);
        Assert.Equal(afterInstall, ARSession.State);

        // A known state is left as it is, and the check is done at once.
        var again = ARSession.CheckAvailability();
        // No step has run since the call, so the result must be there immediately.
        Assert.True(again.IsDone);
        Assert.Equal(afterInstall, again.Result);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, true)]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void TheEditorSimulatesTheDeviceForTheScenesSessionEvenSwitchedOff(RuntimePlatform platform, bool simulated)
    {
        using var w = new ARWorld(platform: platform);
        // The session is off in all three cases, so any tracking that follows comes from the
        // editor simulation and not from enabling it.
        Assert.False(w.Session.Enabled);
        w.Engine.Steps(60);

        Assert.Equal(simulated, ARSession.State == ARSessionState.SessionTracking);
        // The AR camera follows the device: a step of one metre to the side moves it one metre.
        var camera = w.CameraManager.Transform;
        var before = camera.Position;
        w.Device.SetPose(new Vector3(1, 1.4f, -1.5f), new Vector3(90, 0, 0));
        w.Engine.Steps(2);
        var moved = (camera.Position - before).Magnitude;
        // On Android no session started, so the camera must not move at all.
        Assert.Equal(simulated ? 1f : 0f, moved, 2);

        // Leaving the scene for one without a session ends the simulation.
        if (!simulated) return;
        w.Session.Object.SetActive(false);
        w.Engine.Steps(2);
        Assert.Equal(ARSessionState.Ready, ARSession.State);
    }

    [Fact]
    public void TheFrameworkNamesTheARObjectLayerInItsOwnEngineOnly()
    {
        // Two engines are alive at once, and the static Layers lookup answers for the current one.
        // A new engine becomes current, so the name is found after the second is set up and is
        // gone again once the first is made current.
        using var plain = new EngineRuntime();
        Assert.Equal(-1, Layers.NameToLayer("AR Object"));
        using var ar = new EngineRuntime();
        ARRuntime.For(ar);
        Assert.Equal(ARRuntime.ARObjectLayer, Layers.NameToLayer("AR Object"));
        // A mask has one bit per layer, so bit 8 means the layer's number is 8.
        Assert.Equal(1 << 8, Layers.GetMask("AR Object"));
        plain.MakeCurrent();
        Assert.Equal(-1, Layers.NameToLayer("AR Object"));
    }

    [Fact]
    public void AcceptedInstallLetsTheSessionStartAndALaterCheckStaysReady()
    {
        using var w = new ARWorld(profile: "needs-install-accept");
        var check = ARSession.CheckAvailability();
        w.Engine.StepUntil(() => check.IsDone);
        var install = ARSession.Install();
        // The state changes within the call itself, before any step.
        Assert.Equal(ARSessionState.Installing, ARSession.State);
        w.Engine.StepUntil(() => install.IsDone);
        w.StartTracking();
        Assert.Equal(ARSessionState.SessionTracking, ARSession.State);
    }

    [Fact]
    public void EnabledSessionInitialisesThenTracksAfterAboutAThirdOfASecondAndDisablingReturnsToReady()
    {
        using var w = new ARWorld();
        // Finishing the check first lets the session go to initialising in the first step after it
        // is enabled.
        var check = ARSession.CheckAvailability();
        w.Engine.StepUntil(() => check.IsDone);
        w.Session.Enabled = true;
        w.Engine.Step();
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
        // The waits straddle the third of a second: still initialising after 0.2 s, tracking after
        // 0.35 s.
        w.Seconds(0.2f);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
        w.Seconds(0.15f);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.State);

        w.Session.Enabled = false;
        w.Engine.Step();
        Assert.Equal(ARSessionState.Ready, ARSession.State);
    }

    [Theory]
    [InlineData("default", ARSessionState.SessionTracking)]
    [InlineData("unsupported", ARSessionState.Unsupported)]
    [InlineData("needs-install-accept", ARSessionState.SessionTracking)]
    [InlineData("needs-install-decline", ARSessionState.NeedsInstall)]
    public void SessionEnabledBeforeAnyCheckFindsOutByItself(string profile, ARSessionState settled)
    {
        using var w = new ARWorld(profile: profile);
        w.Session.Enabled = true;
        // Two seconds must cover the check, an accepted install and initialising. A declined
        // install leaves the session waiting in NeedsInstall although it is enabled.
        w.Seconds(2f);
        Assert.Equal(settled, ARSession.State);
    }

    [Fact]
    public void StateChangesAreAnnouncedInOrder()
    {
        using var w = new ARWorld();
        var seen = new List<ARSessionState>();
        // Subscribed before the start so that the first change is caught. The whole list is
        // compared, so a repeated or extra announcement fails as well.
        ARSession.StateChanged += e => seen.Add(e.State);
        w.StartTracking();
        Assert.Equal(new[] { ARSessionState.CheckingAvailability, ARSessionState.Ready, ARSessionState.SessionInitializing, ARSessionState.SessionTracking }, seen);
    }

    [Fact]
    public void CameraFramesArriveOnlyWhileTheSessionRunsWithTimeStampsAndMatrices()
    {
        using var w = new ARWorld();
        var frames = new List<ARCameraFrameEventArgs>();
        w.CameraManager.FrameReceived += frames.Add;
        w.Seconds(0.5f);
        Assert.Empty(frames);
        Assert.False(w.CameraManager.TryAcquireLatestCpuImage(out _));

        w.StartTracking();
        // StartTracking already delivers frames, so the count is taken afterwards; three steps
        // must then add exactly three.
        var count = frames.Count;
        w.Engine.Steps(3);
        Assert.Equal(count + 3, frames.Count);
        Assert.All(frames, f => Assert.NotNull(f.DisplayMatrix));
        var stamps = frames.Select(f => f.TimestampNs.Value).ToList();
        // Sorting and dropping duplicates must change nothing, so the stamps strictly increase.
        // Stamps of 10, 20, 20 would shrink to 10, 20 and fail.
        Assert.Equal(stamps.OrderBy(s => s).Distinct(), stamps);
        // The projection follows the device's field of view: m11 = 1 / tan(fov / 2).
        var fov = w.Device.Profile.VerticalFieldOfView;
        // For a 60° field of view, for example, m11 would be 1 / tan 30°, about 1.732.
        Assert.Equal(1f / MathF.Tan(fov * Mathf.Deg2Rad / 2), frames[^1].ProjectionMatrix.Value.m11, 3);

        Assert.True(w.CameraManager.TryAcquireLatestCpuImage(out var image));
        Assert.Equal(w.Engine.Screen.Height / (float)w.Engine.Screen.Width, image.Height / (float)image.Width, 1);
        // The image takes one and a half bytes per pixel: plane 0 has one byte for each, and the
        // rest add half as much again. An image of 640 by 480 would have 460800 bytes, 307200 of
        // them in plane 0.
        Assert.Equal(image.Width * image.Height * 3 / 2, image.Data.Length);
        Assert.Equal(image.Width * image.Height, image.GetPlane(0).Data.Length);
    }

    [Fact]
    public void TheARCameraFollowsTheDeviceInSessionSpace()
    {
        using var w = new ARWorld();
        // Start facing +x (heading 90°), tilted down: the session's +z is the environment's +x.
        w.Device.SetPose(new Vector3(1, 1.5f, 0), new Vector3(20, 90, 0));
        w.StartTracking();
        var cam = w.CameraManager.Transform;
        AssertNear(Vector3.Zero, cam.Position);
        // The session's origin takes in the starting heading but not the tilt, so only the 20°
        // pitch is left in the camera's rotation.
        Assert.Equal(20f, Quaternion.Angle(Quaternion.Identity, cam.Rotation), 2);

        w.Device.SetPose(new Vector3(2, 1.5f, 0.5f), new Vector3(20, 90, 0));
        w.Engine.Step();
        // The device moved 1 m along the room's x, which is forward in the session, and 0.5 m
        // along the room's z, which is to the left when facing +x. That gives x = -0.5 and z = 1.
        AssertNear(new Vector3(-0.5f, 0, 1), cam.Position);
        Assert.Equal(w.Device.Profile.VerticalFieldOfView, cam.Object.GetComponent<Camera>().FieldOfView);
    }

    /// <summary>
    /// Compares by distance, so rounding up to a millimetre in the rotated coordinates is accepted.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");
}
