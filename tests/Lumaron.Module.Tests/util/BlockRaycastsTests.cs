/*
 * Simulates a finger on a small UI screen to check when BlockRaycastsController raises
 * blockSignal. BlockRaycasts elements register themselves in the controller's list while enabled
 * and track whether the pointer is inside them and whether it went down on them; either one keeps
 * the signal up. The controller refreshes the signal as frames run, so a test must step the engine
 * after each input before reading it.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Util;

public class BlockRaycastsTests
{
    // A 720 × 1560 screen with one control in its lower-left 200 × 200 corner.
    private static ModuleWorld World(bool withControl = true)
    {
        var w = new ModuleWorld(scenes: ("Ui", _ =>
        {
            new SceneObject("Controller").AddComponent<BlockRaycastsController>();
            if (!withControl) return;
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var control = new SceneObject("Control");
            control.Transform.SetParent(canvas.Transform);
            var rt = control.AddComponent<RectTransform>();
            // With anchors and pivot at zero the control covers (0, 0) to (200, 200), so the
            // touches at (100, 100) and (50, 50) hit it and (600, 1000) misses.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(200, 200);
            control.AddComponent<RawImage>();
            control.AddComponent<BlockRaycasts>();
        }));
        UiEventSystem.Install(w.Engine);
        w.Engine.Scenes.LoadScene("Ui");
        w.Engine.Step();
        return w;
    }

    /// <summary>
    /// Throws unless exactly one element is registered, so tests that disable the control or
    /// register it twice keep their own reference first.
    /// </summary>
    private static BlockRaycasts Control => BlockRaycastsController.list.Single();

    [Fact]
    public void WithoutElementsTheSignalIsLoweredOnTheControllersFirstFrame()
    {
        using var w = new ModuleWorld(scenes: ("Ui", _ => new SceneObject("Controller").AddComponent<BlockRaycastsController>()));
        // Raised beforehand, so the final check proves the controller lowered it and not merely
        // that it started out false.
        BlockRaycastsController.blockSignal = true;
        w.Engine.Scenes.LoadScene("Ui");
        w.Engine.Step();
        Assert.Empty(BlockRaycastsController.list);
        Assert.False(BlockRaycastsController.blockSignal);
    }

    [Fact]
    public void PressOnAControlThenDragOffBlocksUntilRelease()
    {
        using var w = World();
        var signal = new List<bool>();
        // Applies the input, runs one frame, then records, so each entry in signal is the state
        // after that call's frame.
        void Frame(Action input) { input(); w.Engine.Step(); signal.Add(BlockRaycastsController.blockSignal); }

        Frame(() => w.Input.FingerDown(0, new Vector2(600, 1000)));    // elsewhere
        Frame(() => w.Input.FingerUp(0));
        Frame(() => w.Input.FingerDown(0, new Vector2(100, 100)));     // on the control
        Assert.True(Control.insideElement && Control.downOnElement);
        Frame(() => w.Input.FingerMove(0, new Vector2(600, 1000)));    // dragged off
        Assert.False(Control.insideElement);
        Frame(() => { });
        Frame(() => w.Input.FingerUp(0));                              // released off the control
        Assert.False(Control.downOnElement);
        // The two presses elsewhere give false. The press on the control gives true, and
        // downOnElement alone holds it through the drag and the idle frame until the release.
        Assert.Equal(new[] { false, false, true, true, true, false }, signal);
    }

    [Fact]
    public void HoveringBlocksAndDisablingTheHoveredControlUnregistersIt()
    {
        using var w = World();
        var control = Control;
        // The finger goes down outside and slides in, so insideElement becomes true while
        // downOnElement stays false.
        w.Input.FingerDown(0, new Vector2(600, 1000));
        w.Engine.Step();
        w.Input.FingerMove(0, new Vector2(50, 50));
        w.Engine.Step();
        Assert.True(control.insideElement && !control.downOnElement);
        Assert.True(BlockRaycastsController.blockSignal);

        control.Enabled = false;
        w.Engine.Step();
        Assert.Empty(BlockRaycastsController.list);
        Assert.False(BlockRaycastsController.blockSignal);

        control.Enabled = true;
        w.Engine.Step();
        Assert.True(BlockRaycastsController.blockSignal);
    }

    [Fact]
    public void RegisteringTwiceListsTwiceAndUnregisterRemovesOneAtATime()
    {
        using var w = World();
        var control = Control;
        // Enabling the control has already registered it once, so this adds a second entry for the
        // same object.
        BlockRaycastsController.Register(control);
        Assert.Equal(2, BlockRaycastsController.list.Count);
        BlockRaycastsController.UnRegister(control);
        Assert.Same(control, BlockRaycastsController.list.Single());

        using (var other = World(withControl: false))
            Assert.Empty(BlockRaycastsController.list);
        // The list belongs to the current engine. Creating the other world switched to an empty
        // one, and making this engine current again brings its entry back.
        w.Engine.MakeCurrent();
        Assert.Same(control, BlockRaycastsController.list.Single());
    }
}
