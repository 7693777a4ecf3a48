/*
 * Feeds simulated mouse and key input to MouseCamLook and checks the rotations of the walker and
 * of the camera below it. World builds that pair in a scene and returns it ready for input. Input
 * is set first and takes effect in the next Step. Smoothed movement carries over between steps, so
 * each expected angle depends on the steps before it.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Util;

public class MouseCamLookTests
{
    private static (ModuleWorld w, SceneObject walker, MouseCamLook look) World()
    {
        var w = new ModuleWorld(scenes: ("Look", _ =>
        {
            var walker = new SceneObject("Walker");
            var cam = new SceneObject("Camera");
            cam.Transform.SetParent(walker.Transform);
            cam.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
            cam.AddComponent<MouseCamLook>();
        }));
        w.Engine.Scenes.LoadScene("Look");
        w.Engine.Step();
        var walkerObj = SceneObject.Find("Walker");
        return (w, walkerObj, walkerObj.GetComponentInChildren<MouseCamLook>());
    }

    /// <summary>
    /// Compares by the angle between the two rotations, which lets rounding below 0.01 degrees
    /// pass.
    /// </summary>
    private static void Turned(float degrees, Vector3 axis, Quaternion actual) =>
        Assert.True(Quaternion.Angle(Quaternion.AngleAxis(degrees, axis), actual) < 0.01f, $"got {actual.EulerAngles}");

    [Fact]
    public void MouseTurnsNothingWithoutLeftAlt()
    {
        var (w, walker, look) = World();
        // Deconstructed variables cannot be declared with using, so a second name disposes the
        // world when the test ends.
        using var _w = w;
        Assert.Same(walker, look.character);
        w.Input.MoveMouse(new Vector2(40, 20));
        w.Engine.Step();
        // Another modifier key must not unlock the turning either.
        w.Input.KeyDown(Key.LeftShift);
        w.Input.MoveMouse(new Vector2(40, 20));
        w.Engine.Step();
        Assert.Equal(Quaternion.Identity, walker.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, look.Transform.LocalRotation);
        Assert.Equal(Vector2.Zero, look.mouseLook);
    }

    [Fact]
    public void WithLeftAltTheWalkerYawsAndTheCameraPitchesWithSmoothing()
    {
        var (w, walker, look) = World();
        using var _w = w;
        w.Input.KeyDown(Key.LeftAlt);

        // 10 px is one axis unit: scaled by sensitivity × smoothing to 10, half of it reached at once.
        w.Input.MoveMouse(new Vector2(10, 0));
        w.Engine.Step();
        Turned(5, Vector3.Up, walker.Transform.LocalRotation);
        Turned(0, Vector3.Right, look.Transform.LocalRotation);

        // No movement: the smoothed velocity halves and still turns.
        w.Engine.Step();
        Turned(7.5f, Vector3.Up, walker.Transform.LocalRotation);

        // Mouse up pitches the camera up (negative angle about its right axis).
        w.Input.MoveMouse(new Vector2(0, 20));
        w.Engine.Step();
        // x: the velocity halves again, from 2.5 to 1.25, and 7.5 + 1.25 = 8.75. y: 20 px are
        // scaled to 20 and half is reached at once, 10.
        Assert.Equal(new Vector2(8.75f, 10f), look.mouseLook);
        Turned(-10, Vector3.Right, look.Transform.LocalRotation);
        Turned(8.75f, Vector3.Up, walker.Transform.LocalRotation);

        w.Input.KeyUp(Key.LeftAlt);
        w.Input.MoveMouse(new Vector2(100, 100));
        w.Engine.Step();
        // Neither the new movement nor the velocity left from before may turn the walker once the
        // key is up.
        Turned(8.75f, Vector3.Up, walker.Transform.LocalRotation);
    }
}
