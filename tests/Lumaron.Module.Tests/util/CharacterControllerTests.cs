/*
 * Walks an object carrying CharacterController through simulated key input and checks where it
 * ends up. Walker loads a one-object scene with a given yaw and returns the world with the object,
 * and the caller must dispose that world. Sixty steps count as one second.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Util;

public class CharacterControllerTests
{
    private static (ModuleWorld w, SceneObject walker) Walker(float yaw)
    {
        var w = new ModuleWorld(scenes: ("Walk", _ =>
        {
            var walker = new SceneObject("Walker");
            walker.Transform.Rotation = Quaternion.AngleAxis(yaw, Vector3.Up);
            walker.AddComponent<CharacterController>();
        }));
        w.Engine.Scenes.LoadScene("Walk");
        w.Engine.Step();
        return (w, SceneObject.Find("Walker"));
    }

    /// <summary>
    /// At yaw 90 the object's forward axis points along +X and its right axis along -Z, so W ends
    /// at x = 10 and D at z = -10.
    /// </summary>
    [Theory]
    // yaw, key held, where one second of walking ends
    [InlineData(0f, Key.W, 0f, 10f)]
    [InlineData(90f, Key.W, 10f, 0f)]
    [InlineData(90f, Key.UpArrow, 10f, 0f)]
    [InlineData(90f, Key.S, -10f, 0f)]
    [InlineData(90f, Key.D, 0f, -10f)]
    [InlineData(0f, Key.A, -10f, 0f)]
    public void HeldKeyWalksTenUnitsPerSecondAlongOwnAxes(float yaw, Key key, float x, float z)
    {
        var (w, walker) = Walker(yaw);
        using var _w = w;
        w.Input.KeyDown(key);
        w.Engine.Steps(60);
        var p = walker.Transform.Position;
        // Sixty float steps are summed, so the end point is compared with a small tolerance.
        Assert.True((p - new Vector3(x, 0, z)).Magnitude < 1e-3f, $"ended at {p}");

        w.Input.KeyUp(key);
        w.Engine.Step();
        Assert.Equal(p, walker.Transform.Position);
        var cc = walker.GetComponent<CharacterController>();
        Assert.Equal((0f, 0f), (cc.translation, cc.straffe));
    }

    [Fact]
    public void EscapeReleasesTheCursor()
    {
        var (w, _) = Walker(0);
        using var _w = w;
        Cursor.Locked = true;
        // A frame without Escape comes first, to show that the component does not unlock the
        // cursor by itself.
        w.Engine.Step();
        Assert.True(Cursor.Locked);
        w.Input.KeyTap(Key.Escape);
        w.Engine.Step();
        Assert.False(Cursor.Locked);
    }
}
