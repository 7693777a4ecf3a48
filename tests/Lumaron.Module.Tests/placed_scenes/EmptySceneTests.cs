/*
 * Tests the scene picker that EmptyScene draws as a debug GUI. World starts the engine for a given
 * platform with stub scenes to load and steps one frame, after which the GUI's list of last drawn
 * controls can be read. The tests check that list, then press a button by touch and look at which
 * scene and folder the bridge received.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.PlacedScenes;

public class EmptySceneTests
{
    private static ModuleWorld World(RuntimePlatform platform)
    {
        var w = new ModuleWorld(true, platform, ("Sprout", ProbeController.Scene()), ("TestingVideoRecording", ProbeController.Scene()));
        // Must be set before the step below, because that frame's overlay pass is what records the
        // controls.
        w.Engine.OverlayPass = DebugGui.For(w.Engine);
        w.Engine.Step();
        return w;
    }

    [Fact]
    public void OutsideTheEditorThePickerDrawsNothing()
    {
        using var w = World(RuntimePlatform.Android);
        Assert.Empty(DebugGui.For(w.Engine).LastPassControls);
    }

    [Fact]
    public void ThePickerLaysOutItsButtonsInsideTheInsetBox()
    {
        using var w = World(RuntimePlatform.LinuxEditor);
        var controls = DebugGui.For(w.Engine).LastPassControls;
        var buttons = controls.Where(c => c.Kind == GuiControlKind.Button).ToList();
        // Compares labels and order, so the picker has to draw its entries in the order they are
        // listed.
        Assert.Equal(EmptySceneController.PickerEntries.Select(e => e.label), buttons.Select(b => b.Text));
        var box = controls.Single(c => c.Kind == GuiControlKind.Box).Rect;
        Assert.Equal(new Rect(36, 36, 720 - 72, 1560 - 72), box); // m = 5 % of 720
        var first = buttons[0].Rect;
        // 2 % of 720 is 14.4, cut to 14, so the first button starts at x = 50.
        Assert.Equal(36 + 14, first.x); // g = 2 % of 720, truncated
        Assert.Equal(88, first.height);
        Assert.All(buttons.Zip(buttons.Skip(1)), p => Assert.True(p.Second.Rect.y > p.First.Rect.y));
    }

    [Theory]
    [InlineData("Sprout - Spheres", "Sprout", "temp/Sprout/Spheres")]
    [InlineData("Testing Video Recording", "TestingVideoRecording", "")]
    public void PressingAnEntryLoadsItsSceneWithItsDevelopmentFolder(string label, string scene, string folder)
    {
        using var w = World(RuntimePlatform.LinuxEditor);
        var gui = DebugGui.For(w.Engine);
        var button = gui.FindControl(label, GuiControlKind.Button);
        // Control rectangles are in GUI coordinates, so the centre is converted before it is used
        // as a touch.
        var at = gui.ToTouchPosition(button!.Value.Rect.center);
        w.Input.FingerDown(0, at);
        w.Engine.Step();
        w.Input.FingerUp(0);
        // The release and the scene change need frames of their own before the new scene is
        // active.
        w.Engine.Steps(2);
        Assert.Equal(scene, w.Bridge.sceneParams.sceneName);
        var expected = folder.Length == 0 ? "/built-in" : Path.Combine("/built-in", folder);
        Assert.Equal(expected, w.Bridge.sceneParams.assetsRoot);
        Assert.Equal(scene, w.Engine.Scenes.ActiveScene.Name);
    }
}
