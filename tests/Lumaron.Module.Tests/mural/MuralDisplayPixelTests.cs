using Lumaron.Content.Scenes;
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Module.Tests.PlacedScenes;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Mural;

/// <summary>
/// The mural's full-screen canvas shows the composed camera image, so the compositor leaves out its
/// own copy to the display under it. With real pixels (the GPU camera feed, the planes, the quad and
/// the interface): the display shows exactly what it shows with that copy drawn.
/// </summary>
[Collection(GpuCollection.Name)]
public class MuralDisplayPixelTests
{
    private readonly GpuFixture _gpu;
    public MuralDisplayPixelTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void TheCanvasCoversTheDisplay_AndLeavingOutTheCompositorsCopyChangesNoPixel() => _gpu.Run(() =>
    {
        using var w = new ModuleWorld(true, RuntimePlatform.Android, ("MuralCapture", MuralCaptureSetup.Build));
        w.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
        var device = SimulatedDevice.Install(w.Engine, SimEnvironment.Parse(PlacementRoom.Json, "room.json"), DeviceProfile.Named("default"));
        Assert.NotNull(GpuFeedRenderer.Install(w.Engine, device));
        w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "MuralCapture" }));
        w.Engine.Step();
        var controller = (MuralCaptureController)w.Bridge.currentController;
        Assert.True(PlacementRoom.RunUntil(w, () => controller.IsReady), "the scene never became ready");
        var g = MuralGenerator.Instance;
        Assert.True(PlacementRoom.RunUntil(w, () => g.arPlaneManager.TrackableCount > 0), "the wall was never detected");
        var compositor = w.Engine.Scenes.FindFirst<LMCamera>();

        // Two frames with the copy left out around one with it drawn, the phone held still: the first
        // and the last show that nothing else changed meanwhile.
        void Compare(string where)
        {
            w.Engine.Steps(3);
            Assert.True(compositor.DisplayCovered(), $"{where}: the canvas does not cover the display");
            w.Engine.Step();
            var covered = GraphicsDevice.Display.ReadPixels();
            var cover = compositor.displayCover;
            compositor.displayCover = null;
            w.Engine.Step();
            var copied = GraphicsDevice.Display.ReadPixels();
            compositor.displayCover = cover;
            w.Engine.Step();
            var again = GraphicsDevice.Display.ReadPixels();
            Assert.True(covered.AsSpan().SequenceEqual(again), $"{where}: the picture changed by itself");
            Assert.True(covered.AsSpan().SequenceEqual(copied), $"{where}: leaving out the compositor's copy changed pixels");
        }

        Compare("step 1, planes found");
        w.Input.FingerDown(0, new Vector2(360, 780));
        w.Engine.Step();
        w.Input.FingerUp(0);
        w.Engine.Step();
        Assert.True(g.planeSelected);
        Compare("step 1, wall selected");
        g.step1NextButton.Click();
        w.Engine.Steps(2);
        Assert.Equal(APPSTATE.STEP2, g.oldAppstate);
        Compare("step 2, the quad on the wall");

        // Hidden, or not covering the display, the canvas does not stand in for the copy.
        controller.screenCanvas.Enabled = false;
        Assert.False(compositor.DisplayCovered());
        controller.screenCanvas.Enabled = true;
        controller.screenCanvas.Tint = new Color(1f, 1f, 1f, 0.5f);
        Assert.False(compositor.DisplayCovered());
        controller.screenCanvas.Tint = Color.White;
        controller.screenCanvas.RectTransform.SizeDelta = new Vector2(-20, 0);
        Assert.False(compositor.DisplayCovered());
    });
}
