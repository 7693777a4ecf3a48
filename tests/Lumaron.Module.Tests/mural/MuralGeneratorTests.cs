using Lumaron.Content.Scenes;
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Module.Tests.PlacedScenes;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Mural;

/// <summary>
/// The mural steps headless, in the placement room (the device starts 1 m from a 6 × 2.6 m wall,
/// looking at it), with the scene's real set-up and its development folder.
/// </summary>
public sealed class MuralGeneratorTests : IDisposable
{
    private ModuleWorld _w;
    private MuralGenerator _g;
    private SimulatedDevice _device;

    public void Dispose() => _w?.Dispose();

    private MuralGenerator Start()
    {
        _w = new ModuleWorld(true, RuntimePlatform.Android, ("MuralCapture", MuralCaptureSetup.Build));
        _w.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
        _device = SimulatedDevice.Install(_w.Engine, SimEnvironment.Parse(PlacementRoom.Json, "room.json"), DeviceProfile.Named("default"));
        _w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "MuralCapture" }));
        _w.Engine.Step();
        var controller = (MuralCaptureController)_w.Bridge.currentController;
        Assert.True(PlacementRoom.RunUntil(_w, () => controller.IsReady), "the scene never became ready");
        _g = MuralGenerator.Instance;
        Assert.NotNull(_g);
        // The generator is enabled when AR is ready: its reset frame, then step 1's entry.
        _w.Engine.Steps(2);
        return _g;
    }

    private void Tap(Vector2 at)
    {
        _w.Input.FingerDown(0, at);
        _w.Engine.Step();
        _w.Input.FingerUp(0);
        _w.Engine.Step();
    }

    private void Click(Button b)
    {
        Assert.True(b.Interactable, $"{b.Object.Name} is not interactable");
        b.Click();
    }

    private static readonly Vector2 Centre = new(360, 780);

    [Fact]
    public void Steps_follow_the_table_one_frame_after_each_button()
    {
        var g = Start();
        // The reset has passed, step 1 is shown with Next disabled and the hint up.
        Assert.Equal(APPSTATE.STEP1, g.currentAppState);
        Assert.False(g.step1NextButton.Interactable);
        Assert.True(g.step1Info.ActiveSelf);
        Assert.False(g.step1Detected.ActiveSelf);

        Assert.True(PlacementRoom.RunUntil(_w, () => g.arPlaneManager.TrackableCount > 0), "the wall was never detected");
        Tap(Centre);
        Assert.True(g.planeSelected);
        Assert.True(g.step1NextButton.Interactable);
        Assert.True(g.step1Detected.ActiveSelf && !g.step1Info.ActiveSelf);
        _w.Engine.Step(); // lifting the finger keeps the selection
        Assert.True(g.planeSelected);

        Click(g.step1NextButton);
        Assert.Equal(APPSTATE.STEP1, g.oldAppstate);
        _w.Engine.Step();
        Assert.Equal(APPSTATE.STEP2, g.oldAppstate);
        Assert.True(g.step2.ActiveSelf && !g.step1.ActiveSelf && !g.step3.ActiveSelf);
        var quad = g.transformQuad;
        Assert.NotNull(quad);
        var plane = g.arPlaneManager.GetPlane(g.currentWallTrackableID);
        var m = MathF.Min(plane.Extents.x, plane.Extents.y);
        Assert.Equal(new Vector2(m, m), g.dimensions);
        _w.Engine.Steps(3);
        var label = quad.GetComponentInChildren<QuadWarpUI>().dimensionsUI.Value;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.00}m {0:0.00}m", m), label);
        Assert.True(g.step2CaptureButton.Interactable, "all corners are in view");

        Click(g.step2CaptureButton);
        _w.Engine.Step();
        Assert.Equal(APPSTATE.STEP3, g.oldAppstate);
        Assert.False(quad.ActiveSelf);
        Assert.True(g.step3.ActiveSelf);

        // Back from the result: the same quad again.
        g.step3BackButton.Click();
        _w.Engine.Step();
        Assert.Same(quad, g.transformQuad);
        Assert.True(quad.ActiveSelf);

        // Back from step 2: the quad goes and step 1 starts with no selection; a new tap and Next
        // lay a new quad.
        g.step2BackButton.Click();
        _w.Engine.Step();
        Assert.Equal(APPSTATE.STEP1, g.oldAppstate);
        _w.Engine.Step();
        Assert.True(quad.IsDestroyed);
        Assert.False(g.step1NextButton.Interactable);
        Tap(Centre);
        Click(g.step1NextButton);
        _w.Engine.Step();
        Assert.NotNull(g.transformQuad);
        Assert.NotSame(quad, g.transformQuad);

        // Step 1's Back asks the host to close the scene.
        g.step2BackButton.Click();
        _w.Engine.Steps(2);
        g.step1BackButton.Click();
        Assert.Equal(1, _w.Count("LMHostBridgeSceneClose"));
    }

    [Fact]
    public void A_tap_on_empty_space_clears_the_selection_and_reset_forgets_the_planes()
    {
        var g = Start();
        Assert.True(PlacementRoom.RunUntil(_w, () => g.arPlaneManager.TrackableCount > 0), "the wall was never detected");
        Tap(Centre);
        Assert.True(g.planeSelected);
        // Look up at the ceiling, which the scene does not detect (walls only): the tap finds nothing.
        _device.SetPose(new Vector3(0, 1.4f, 0), new Vector3(-90, 0, 0));
        _w.Engine.Steps(2);
        Tap(Centre);
        Assert.False(g.planeSelected);
        Assert.False(g.currentWallTrackableID.IsValid);
        Assert.False(g.step1NextButton.Interactable);

        g.step1ResetButton.Click();
        _w.Engine.Steps(3);
        Assert.Equal(APPSTATE.STEP1, g.currentAppState);
        Assert.Equal(0, g.arPlaneManager.TrackableCount);
    }

    [Fact]
    public void Corners_out_of_view_disable_capture_and_every_transform_stays_finite()
    {
        var g = Start();
        Assert.True(PlacementRoom.RunUntil(_w, () => g.arPlaneManager.TrackableCount > 0), "the wall was never detected");
        Tap(Centre);
        Click(g.step1NextButton);
        _w.Engine.Steps(3);
        Assert.True(g.step2CaptureButton.Interactable);
        var ui = g.transformQuad.GetComponentInChildren<QuadWarpUI>();

        // Turn round: the corners are behind the camera.
        _device.SetPose(new Vector3(0, 1.4f, 0), new Vector3(0, 180, 0));
        _w.Engine.Steps(3);
        Assert.All(ui.cornersVisible, v => Assert.False(v));
        Assert.False(g.step2CaptureButton.Interactable);

        // Pinches that would shrink to nothing and grow without end, behind the camera.
        var frame = g.transformQuad.Transform.GetChild(0);
        for (var i = 0; i < 90; i++)
        {
            _w.Input.SetFingers(new[] { Centre + new Vector2(-300, 0), Centre + new Vector2(300, 0) });
            _w.Engine.Step();
            _w.Input.SetFingers(new[] { Centre, Centre });
            _w.Engine.Step();
        }
        _w.Input.SetFingers(Array.Empty<Vector2>());
        _w.Engine.Step();
        foreach (var o in g.transformQuad.SelfAndDescendants())
        {
            var p = o.Transform.Position;
            var s = o.Transform.LossyScale;
            Assert.True(float.IsFinite(p.x + p.y + p.z + s.x + s.y + s.z), $"{o.Name}: {p} {s}");
        }
        Assert.InRange(frame.LocalScale.x, 0.1f, 6f);
    }

    [Fact]
    public void A_selected_plane_that_vanishes_leaves_step_2_without_a_quad_until_the_user_goes_back()
    {
        var g = Start();
        Assert.True(PlacementRoom.RunUntil(_w, () => g.arPlaneManager.TrackableCount > 0), "the wall was never detected");
        Tap(Centre);
        Assert.True(g.planeSelected);
        // The session forgets every plane (as a reset from elsewhere would); then Next. The wall comes
        // back under a new id, so the selected plane is never known again.
        g.session.Reset();
        _w.Engine.Step();
        Assert.Null(g.arPlaneManager.GetPlane(g.currentWallTrackableID));
        Click(g.step1NextButton);
        for (var i = 0; i < 90; i++)
        {
            _w.Engine.Step();
            Assert.Equal(APPSTATE.STEP2, g.currentAppState);
            Assert.Null(g.transformQuad);
            Assert.False(g.step2CaptureButton.Interactable);
        }
        g.step2BackButton.Click();
        _w.Engine.Steps(2);
        Assert.Equal(APPSTATE.STEP1, g.oldAppstate);
        Assert.DoesNotContain(_w.Logs, l => l.Level >= LogLevel.Error);
    }
}
