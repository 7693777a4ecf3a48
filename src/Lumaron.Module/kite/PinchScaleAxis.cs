using Lumaron.Engine;
using Lumaron.Platform.Gestures;

namespace Lumaron.Module;

/// <summary>
/// A pinch that stretches its object along one in-plane axis: fingers lined up along the object's
/// up direction stretch local Y, fingers across it stretch local X; depth never changes. The
/// position (when <see cref="PinchScale.Relative"/>) glides like the library's pinch.
/// </summary>
public class PinchScaleAxis : PinchScale
{
    private const float DiagonalSlack = 1e-3f;

    protected override void Step(float deltaTime)
    {
        var before = Transform.LocalPosition;
        var fingers = GetFingers();
        var pinch = GetPinchScale(fingers);
        if (pinch != 1f && fingers.Count >= 2)
        {
            if (Relative) TranslatePinched(GestureMath.ScreenCenter(fingers), pinch);
            var scale = Transform.LocalScale;
            if (AlongUp(fingers[0], fingers[1])) scale.y *= pinch;
            else scale.x *= pinch;
            Transform.LocalScale = ClampScale(scale);
            remainingScale += Transform.LocalPosition - before;
        }
        Smooth(before, deltaTime);
    }

    /// <summary>
    /// True when the line between the two fingers, taken into the world at the object's distance,
    /// lies within 45° of the object's up direction (either way); exactly 45° counts as across.
    /// The float noise of the screen-to-world round trip must not tip a diagonal line to Y.
    /// </summary>
    private bool AlongUp(GestureFinger f0, GestureFinger f1)
    {
        var cam = GetCamera();
        if (cam == null) return false;
        var d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        var line = f0.GetWorldPosition(d, cam) - f1.GetWorldPosition(d, cam);
        var a = Vector3.Angle(line, Transform.Up);
        return a < 45f - DiagonalSlack || a > 135f + DiagonalSlack;
    }

    /// <summary>The first touch's screen position while at least one touch is on the screen; (0, 0) and false otherwise.</summary>
    public bool TryGetTouchPosition(out Vector2 touchPosition)
    {
        if (Input.TouchCount > 0)
        {
            touchPosition = Input.GetTouch(0).Position;
            return true;
        }
        touchPosition = Vector2.Zero;
        return false;
    }
}
