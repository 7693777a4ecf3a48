namespace Lumaron.Platform.Gestures;

/// <summary>
/// Moves its object with the fingers: the point under the fingers' centre stays under them, at the
/// object's depth, or on the object's own plane (its local x–y plane) when <see cref="AlongOwnPlane"/>
/// is set, which keeps a picture laid on a wall on the wall.
/// </summary>
public class DragTranslate : Behaviour
{
    public FingerFilter Use = new();
    /// <summary>The camera the fingers look through; the main camera when unset.</summary>
    public Camera Camera;
    /// <summary>Smoothing of the movement (see <see cref="GestureMath.DampenFactor"/>); negative: none.</summary>
    public float Dampening = -1f;
    public bool AlongOwnPlane;
    /// <summary>Movement not applied yet (world metres).</summary>
    public Vector3 remainingTranslation;

    protected override void OnFrame()
    {
        base.OnFrame();
        Step(Time.Delta);
    }

    protected virtual void Step(float deltaTime)
    {
        var fingers = Use.GetFingers();
        var cam = Camera != null ? Camera : Camera.Main;
        if (fingers.Count > 0 && cam != null)
        {
            var last = GestureMath.LastScreenCenter(fingers);
            var now = GestureMath.ScreenCenter(fingers);
            if (now != last)
            {
                var move = Movement(cam, last, now);
                if (GestureMath.IsFinite(move)) remainingTranslation += move;
            }
        }
        var t = GestureMath.DampenFactor(Dampening, deltaTime);
        var applied = remainingTranslation * t;
        Transform.Position += applied;
        remainingTranslation -= applied;
    }

    private Vector3 Movement(Camera cam, Vector2 from, Vector2 to)
    {
        var position = Transform.Position;
        if (AlongOwnPlane)
        {
            var plane = new Engine.Maths.Plane(Transform.Forward, position);
            if (GestureMath.ScreenToPlane(cam, from, plane, out var a) && GestureMath.ScreenToPlane(cam, to, plane, out var b))
                return b - a;
            return Vector3.Zero;
        }
        var depth = cam.WorldToScreenPoint(position).z;
        if (!(depth > 0f)) return Vector3.Zero;
        return GestureMath.ScreenToWorld(cam, to, depth) - GestureMath.ScreenToWorld(cam, from, depth);
    }
}
