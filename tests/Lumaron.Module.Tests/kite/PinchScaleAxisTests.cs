/*
 * Drives the pinch component with scripted fingers and checks the scale and position it leaves on
 * a target object. The constructor builds a scene with a main camera, the gesture component and a
 * target at depth 2, then steps the engine once. Each test adds the component itself and moves the
 * fingers through one helper, which advances a single frame per call. Where a pinch is tested, the
 * first call sets the starting spread and the next one the change to be measured.
 */
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.Gestures;

namespace Lumaron.Module.Tests.Kite;

public sealed class PinchScaleAxisTests : IDisposable
{
    private static readonly Vector2 Mid = new(360, 780);
    private readonly EngineRuntime _engine = new();
    private readonly ScriptedInput _input = new();
    private SceneObject _target;

    public PinchScaleAxisTests()
    {
        // The glide test computes its expected first step from this same 1/60 s, so the two must
        // stay equal.
        _engine.Time.FixedDelta = 1f / 60;
        _engine.Input.AddSource(_input);
        // The target is created inside this builder, so the field stays null until the scene has
        // been built.
        _engine.Scenes.AddToBuild("Scenes/Pinch.scene", _ =>
        {
            new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            new SceneObject("Gestures").AddComponent<TouchGestures>();
            _target = new SceneObject("Target");
            _target.Transform.Position = new Vector3(0, 0, 2);
        });
        _engine.Scenes.LoadScene("Pinch");
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Called with no arguments it lifts all fingers and still advances one frame.
    /// </summary>
    private void Fingers(params Vector2[] at)
    {
        _input.SetFingers(at);
        _engine.Step();
    }

    /// <summary>Fingers along <paramref name="dir"/> (screen pixels) spread by 1.2 on an upright object, or one finger moved.</summary>
    [Theory]
    [InlineData(0f, 1f, 2, 1f, 1.2f)]       // one above the other: Y
    [InlineData(1f, 0f, 2, 1.2f, 1f)]       // side by side: X
    [InlineData(1f, 1f, 2, 1.2f, 1f)]       // exactly 45°: X
    [InlineData(-1f, 1f, 2, 1.2f, 1f)]      // exactly 135°: X
    [InlineData(0.2f, 1f, 2, 1f, 1.2f)]     // slightly off vertical: still Y
    [InlineData(1f, 0f, 1, 1f, 1f)]         // one finger: nothing
    public void Pinch_stretches_one_in_plane_axis(float dx, float dy, int fingers, float x, float y)
    {
        _target.AddComponent<PinchScaleAxis>();
        // Normalising keeps the spread independent of the row's direction: (1, 1) also goes from
        // 100 to 120 pixels, a factor of 1.2.
        var dir = new Vector2(dx, dy).Normalized;
        if (fingers == 2)
        {
            Fingers(Mid - dir * 50, Mid + dir * 50);
            Fingers(Mid - dir * 60, Mid + dir * 60);
        }
        else
        {
            Fingers(Mid);
            Fingers(Mid + dir * 60);
        }
        var s = _target.Transform.LocalScale;
        Assert.Equal(x, s.x, 4);
        Assert.Equal(y, s.y, 4);
        Assert.Equal(1f, s.z);
        // Relative is left unset here, so stretching must not move the object.
        Assert.Equal(new Vector3(0, 0, 2), _target.Transform.Position);
    }

    [Fact]
    public void The_axis_follows_the_objects_own_up_direction()
    {
        // Turned a quarter about its depth axis, the object's up lies along the screen's X.
        _target.Transform.Rotation = Quaternion.Euler(0, 0, 90);
        _target.AddComponent<PinchScaleAxis>();
        // The fingers spread along the screen's X from 100 to 120 pixels, yet local Y must take
        // the 1.2.
        Fingers(Mid - new Vector2(50, 0), Mid + new Vector2(50, 0));
        Fingers(Mid - new Vector2(60, 0), Mid + new Vector2(60, 0));
        var s = _target.Transform.LocalScale;
        Assert.Equal((1f, 1.2f, 1f), (MathF.Round(s.x, 4), MathF.Round(s.y, 4), s.z));
    }

    [Fact]
    public void Relative_pinch_moves_the_object_away_from_the_centre_and_glides_there()
    {
        var p = _target.AddComponent<PinchScaleAxis>();
        p.Relative = true;
        p.Dampening = 10f;
        var cam = Camera.Main;
        var screen = cam.WorldToScreenPoint(_target.Transform.Position);
        // The pinch centre lies 100 pixels left of the target, which gives the relative move an
        // offset to enlarge.
        var centre = new Vector2(screen.x, screen.y) - new Vector2(100, 0);
        Fingers(centre + new Vector2(0, -20), centre + new Vector2(0, 20));
        Fingers(centre + new Vector2(0, -40), centre + new Vector2(0, 40));
        Assert.Equal(2f, _target.Transform.LocalScale.y, 4);
        var first = cam.WorldToScreenPoint(_target.Transform.Position).x - centre.x;
        // The spread doubles from 40 to 80 pixels, so the offset is due to grow from 100 to 200.
        // One frame covers only the dampened share of the missing 100.
        Assert.Equal(100f + 100f * GestureMath.DampenFactor(10f, 1f / 60), first, 1);

        // Lifting the fingers only settles the outstanding offset: no more scaling.
        for (var i = 0; i < 120; i++) Fingers();
        Assert.Equal(200f, cam.WorldToScreenPoint(_target.Transform.Position).x - centre.x, 1);
        var s = _target.Transform.LocalScale;
        Assert.Equal((1f, 2f, 1f), (s.x, MathF.Round(s.y, 4), s.z));
    }

    [Fact]
    public void Touch_position_is_the_first_touch_or_nothing()
    {
        var p = _target.AddComponent<PinchScaleAxis>();
        // With no finger down the call returns false and the out value is zero.
        Assert.False(p.TryGetTouchPosition(out var none));
        Assert.Equal(Vector2.Zero, none);
        Fingers(new Vector2(10, 20), new Vector2(30, 40));
        Assert.True(p.TryGetTouchPosition(out var at));
        Assert.Equal(new Vector2(10, 20), at);
    }
}
