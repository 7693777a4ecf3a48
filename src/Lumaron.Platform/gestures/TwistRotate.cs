namespace Lumaron.Platform.Gestures;

/// <summary>
/// Turns its object as two or more fingers twist: about the camera's view direction, or about the
/// object's own forward axis when <see cref="AboutOwnForward"/> is set (a picture on a wall turns
/// in the wall), in the sense the fingers turn as the camera sees it.
/// </summary>
public class TwistRotate : Behaviour
{
    public FingerFilter Use = new();
    public Camera Camera;
    public bool AboutOwnForward;
    /// <summary>Smoothing of the turn; negative: none.</summary>
    public float Dampening = -1f;
    /// <summary>Degrees of turn not applied yet.</summary>
    public float remainingDegrees;

    protected override void OnFrame()
    {
        base.OnFrame();
        Step(Time.Delta);
    }

    protected virtual void Step(float deltaTime)
    {
        var cam = Camera != null ? Camera : Camera.Main;
        if (cam == null) return;
        var twist = GestureMath.TwistDegrees(Use.GetFingers());
        if (float.IsFinite(twist)) remainingDegrees += twist;
        var t = GestureMath.DampenFactor(Dampening, deltaTime);
        var degrees = remainingDegrees * t;
        remainingDegrees -= degrees;
        if (degrees == 0f) return;

        // A positive turn about the direction the camera looks is counter-clockwise on its screen.
        var view = cam.Transform.Forward;
        var axis = view;
        if (AboutOwnForward)
        {
            axis = Transform.Forward;
            if (Vector3.Dot(axis, view) < 0f) axis = -axis;
        }
        Transform.Rotation = (Quaternion.AngleAxis(degrees, axis) * Transform.Rotation).Normalized;
    }
}
