/*
 * Drives the gesture components with scripted fingers through whole engine frames and checks where
 * the target ends up. Each test owns a GestureWorld, and a gesture is the difference between two
 * steps: one call places the fingers, the next moves them. TouchGestures holds the finger list,
 * and FingerFilter narrows it to the fingers a gesture may use. Positions are mostly compared in
 * screen pixels through ScreenOf, since that is where the fingers move.
 */
using Lumaron.Platform.Gestures;

namespace Lumaron.Platform.Tests.Gestures;

public class GestureBehaviourTests
{
    /// <summary>
    /// The centre of the 720 × 1560 screen, where the target straight ahead of the camera appears,
    /// so gestures about Mid are centred on the object.
    /// </summary>
    private static readonly Vector2 Mid = new(360, 780);

    [Fact]
    public void Finger_list_keeps_start_last_age_and_drops_lifted_fingers()
    {
        using var w = new GestureWorld();
        w.Input.FingerDown(0, new Vector2(10, 20));
        w.Engine.Step();
        var f = Assert.Single(TouchGestures.GetFingers());
        Assert.True(f.Down);
        w.Input.FingerMove(0, new Vector2(15, 30));
        w.Engine.Step();
        w.Input.FingerMove(0, new Vector2(20, 40));
        w.Engine.Step();
        f = Assert.Single(TouchGestures.GetFingers());
        // Three steps with three positions tell the values apart: the last position is that of the
        // frame before, not the start.
        Assert.Equal((new Vector2(10, 20), new Vector2(15, 30), new Vector2(20, 40)), (f.StartScreenPosition, f.LastScreenPosition, f.ScreenPosition));
        // The age is 0 in the frame of the touch, so two further frames make 2/60 s.
        Assert.Equal(2f / 60, f.Age, 4);
        Assert.False(f.Down || f.Up);

        w.Input.FingerUp(0);
        w.Engine.Step();
        // A lifted finger stays in the list for one frame with Up set, but the filter already
        // leaves it out.
        Assert.True(Assert.Single(TouchGestures.GetFingers()).Up);
        Assert.Empty(new FingerFilter().GetFingers());
        w.Engine.Step();
        Assert.Empty(TouchGestures.GetFingers());
    }

    [Fact]
    public void Disabling_the_central_input_switches_every_gesture_off()
    {
        using var w = new GestureWorld();
        var scale = w.Target.AddComponent<PinchScale>();
        w.Central.Enabled = false;
        w.Two(Mid + new Vector2(-50, 0), Mid + new Vector2(50, 0));
        w.Two(Mid + new Vector2(-100, 0), Mid + new Vector2(100, 0));
        Assert.Empty(TouchGestures.GetFingers());
        Assert.Equal(Vector3.One, w.Target.Transform.LocalScale);

        w.Central.Enabled = true;
        // The fingers were 200 px apart before this and close to 100 px here. Had that counted as
        // a pinch of 0.5, the next call would only bring the scale back to 1, so a result of 2
        // shows that they start afresh once the input is enabled.
        w.Two(Mid + new Vector2(-50, 0), Mid + new Vector2(50, 0));
        w.Two(Mid + new Vector2(-100, 0), Mid + new Vector2(100, 0));
        Assert.Equal(2f, w.Target.Transform.LocalScale.x, 4);
    }

    [Fact]
    public void Fingers_that_start_over_the_interface_are_left_to_it()
    {
        using var w = new GestureWorld();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Button");
        button.Transform.SetParent(canvas.Transform, false);
        var rt = button.AddComponent<RectTransform>();
        // Zero anchors and pivot pin the button to the lower left corner, where it covers 0 to 200
        // px each way: (50, 50) lies on it, (500, 500) does not.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200, 200);
        button.AddComponent<RawImage>();
        w.Input.FingerDown(0, new Vector2(50, 50));
        w.Input.FingerDown(1, new Vector2(500, 500));
        w.Engine.Step();
        var all = TouchGestures.GetFingers();
        Assert.Equal(new[] { true, false }, all.Select(f => f.StartedOverGui));
        Assert.Equal(1, Assert.Single(new FingerFilter().GetFingers()).Index);
        Assert.Equal(2, new FingerFilter { IgnoreStartedOverGui = false }.GetFingers().Count);
        // A filter for two fingers returns none when only one qualifies, not a partial list.
        Assert.Empty(new FingerFilter(2).GetFingers());
    }

    [Fact]
    public void Pinch_scales_clamps_and_stays_finite()
    {
        using var w = new GestureWorld();
        var scale = w.Target.AddComponent<PinchScale>();
        scale.MinScale = 0.1f;
        scale.MaxScale = 4f;
        w.Two(Mid + new Vector2(-50, 0), Mid + new Vector2(50, 0));
        // From 100 px to 150 px apart, a factor of 1.5.
        w.Two(Mid + new Vector2(-75, 0), Mid + new Vector2(75, 0));
        Assert.Equal(1.5f, w.Target.Transform.LocalScale.x, 4);
        Assert.Equal(1.5f, w.Target.Transform.LocalScale.z, 4);
        Assert.Equal(new Vector3(0, 0, 2), w.Target.Transform.Position); // not relative: it stays

        // Closing to one point would scale to zero, spreading from it to infinity.
        w.Two(Mid, Mid);
        Assert.Equal(0.1f, w.Target.Transform.LocalScale.x, 5);
        // A spread of zero gives no ratio, so the jump to 600 px leaves the scale where it was.
        w.Two(Mid + new Vector2(-300, 0), Mid + new Vector2(300, 0));
        Assert.Equal(0.1f, w.Target.Transform.LocalScale.x, 5);
        // Closing from 600 to 2 px would give 0.1 / 300, which is held at 0.1. The next spread
        // multiplies by 300, and the resulting 30 is held at 4.
        w.Two(Mid + new Vector2(-1, 0), Mid + new Vector2(1, 0));
        w.Two(Mid + new Vector2(-300, 0), Mid + new Vector2(300, 0));
        Assert.Equal(4f, w.Target.Transform.LocalScale.x, 4);
        Assert.True(GestureMath.IsFinite(w.Target.Transform.LocalScale) && GestureMath.IsFinite(w.Target.Transform.Position));
    }

    [Fact]
    public void Relative_pinch_scales_about_the_fingers_centre_and_glides_there()
    {
        using var w = new GestureWorld();
        var scale = w.Target.AddComponent<PinchScale>();
        scale.Relative = true;
        scale.Dampening = 10f;
        // The object is 100 px right of the fingers' centre; a pinch of 2 puts it 200 px right.
        var centre = w.ScreenOf(w.Target.Transform.Position) - new Vector2(100, 0);
        w.Two(centre + new Vector2(-20, 0), centre + new Vector2(20, 0));
        w.Two(centre + new Vector2(-40, 0), centre + new Vector2(40, 0));
        var afterOne = w.ScreenOf(w.Target.Transform.Position).x - centre.x;
        // The full shift is 100 px. One frame covers 1 − e^(−10/60) ≈ 0.154 of it, so the object
        // stands about 115 px from the centre.
        Assert.Equal(100f + 100f * GestureMath.DampenFactor(10f, 1f / 60), afterOne, 1);
        // The fingers rest here, so nothing new is added and only the remaining glide is played
        // out. Two seconds leave about e^(−20) of it.
        for (var i = 0; i < 120; i++) w.Two(centre + new Vector2(-40, 0), centre + new Vector2(40, 0));
        Assert.Equal(200f, w.ScreenOf(w.Target.Transform.Position).x - centre.x, 1);
        Assert.Equal(2f, w.Target.Transform.Position.z, 3);
    }

    [Fact]
    public void Drag_keeps_the_point_under_the_finger_and_can_stay_on_its_plane()
    {
        using var w = new GestureWorld();
        var drag = w.Target.AddComponent<DragTranslate>();
        var start = w.ScreenOf(w.Target.Transform.Position);
        w.Input.FingerDown(0, start);
        w.Engine.Step();
        w.Input.FingerMove(0, start + new Vector2(120, -60));
        w.Engine.Step();
        var now = w.ScreenOf(w.Target.Transform.Position);
        Assert.Equal(start.x + 120, now.x, 2);
        Assert.Equal(start.y - 60, now.y, 2);
        // The z of a screen point is the depth before the camera: a plain drag moves the object
        // sideways and keeps it 2 m away.
        Assert.Equal(2f, w.Camera.WorldToScreenPoint(w.Target.Transform.Position).z, 3);
        // Ends the first drag, so that finger 0 begins a new one at start instead of carrying on
        // from where it was left.
        w.Lift();

        // On a plane turned 45° about the vertical, it slides along the plane, not across it.
        w.Target.Transform.Position = new Vector3(0, 0, 2);
        w.Target.Transform.Rotation = Quaternion.Euler(0, 45, 0);
        drag.AlongOwnPlane = true;
        w.Input.FingerDown(0, start);
        w.Engine.Step();
        w.Input.FingerMove(0, start + new Vector2(80, 0));
        w.Engine.Step();
        var p = w.Target.Transform.Position;
        // No movement along Forward means that it stayed on the plane. To go right by some
        // distance it must come nearer by the same, yet it still follows the finger's 80 px.
        Assert.Equal(0f, Vector3.Dot(p - new Vector3(0, 0, 2), w.Target.Transform.Forward), 4);
        Assert.Equal(start.x + 80, w.ScreenOf(p).x, 2);
    }

    [Fact]
    public void Twist_turns_the_object_the_way_the_fingers_turn_on_screen()
    {
        using var w = new GestureWorld();
        // A turn about the target's own forward axis does not move its centre, so a child 0.5 to
        // the right makes it visible.
        var marker = new SceneObject("Marker");
        marker.Transform.SetParent(w.Target.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var twist = w.Target.AddComponent<TwistRotate>();
        twist.AboutOwnForward = true;
        // A quarter turn counter-clockwise on the screen brings the marker from the right to the top.
        w.Two(Mid + new Vector2(-50, 0), Mid + new Vector2(50, 0));
        w.Two(Mid + new Vector2(0, -50), Mid + new Vector2(0, 50));
        var d = w.ScreenOf(marker.Transform.Position) - w.ScreenOf(w.Target.Transform.Position);
        Assert.True(MathF.Abs(d.x) < 0.5f && d.y > 10f, $"marker at {d} from the centre");

        // The same with the object facing the camera (forward against the view).
        w.Target.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        // There is no Lift before this call, so the fingers first turn a quarter back clockwise,
        // and the next call turns them counter-clockwise again. The two cancel out, and the marker
        // ends on the left, where the half turn about the vertical put it.
        w.Two(Mid + new Vector2(-50, 0), Mid + new Vector2(50, 0));
        w.Two(Mid + new Vector2(0, -50), Mid + new Vector2(0, 50));
        d = w.ScreenOf(marker.Transform.Position) - w.ScreenOf(w.Target.Transform.Position);
        Assert.True(MathF.Abs(d.y) < 0.5f && d.x < -10f, $"marker at {d} from the centre (second quarter turn)");
    }
}
