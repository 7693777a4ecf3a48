namespace Lumaron.Platform.Gestures;

/// <summary>
/// Scales its object as two fingers pinch. Subclasses that scale differently replace
/// <see cref="Step"/> and use the protected helpers: the fingers, the pinch factor, the
/// pinch-centred translation and the smoothing of the position change.
/// </summary>
public class PinchScale : Behaviour
{
    public FingerFilter Use = new();
    public Camera Camera;
    /// <summary>Scale about the fingers' centre (the object moves as its screen point is pinched).</summary>
    public bool Relative;
    /// <summary>Exponent applied to the pinch factor.</summary>
    public float Sensitivity = 1f;
    /// <summary>Smoothing of position changes; negative: none.</summary>
    public float Dampening = -1f;
    /// <summary>Each local scale component stays within these bounds, so no pinch makes it zero or infinite.</summary>
    public float MinScale = 0.01f;
    public float MaxScale = 100f;
    /// <summary>Position change not applied yet (local space).</summary>
    public Vector3 remainingScale;

    protected override void OnFrame()
    {
        base.OnFrame();
        Step(Time.Delta);
    }

    /// <summary>One frame of the gesture.</summary>
    protected virtual void Step(float deltaTime)
    {
        var before = Transform.LocalPosition;
        var fingers = GetFingers();
        var pinch = GetPinchScale(fingers);
        if (pinch != 1f)
        {
            if (Relative) TranslatePinched(GestureMath.ScreenCenter(fingers), pinch);
            Transform.LocalScale = ClampScale(Transform.LocalScale * pinch);
            remainingScale += Transform.LocalPosition - before;
        }
        Smooth(before, deltaTime);
    }

    protected List<GestureFinger> GetFingers() => Use.GetFingers();

    /// <summary>The pinch factor of the fingers raised to <see cref="Sensitivity"/>; 1 without a pinch (0 when they closed to one point).</summary>
    protected float GetPinchScale(IReadOnlyList<GestureFinger> fingers)
    {
        var pinch = GestureMath.PinchScale(fingers);
        if (pinch == 1f) return 1f;
        var p = MathF.Pow(pinch, Sensitivity);
        return float.IsFinite(p) && p >= 0f ? p : 1f;
    }

    protected Camera GetCamera() => Camera != null ? Camera : Camera.Main;

    /// <summary>Moves the object as a pinch about a screen point moves its screen point (its interface form for interface rectangles).</summary>
    protected void TranslatePinched(Vector2 screenCenter, float pinch)
    {
        var rect = GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.AnchoredPosition = GestureMath.PinchTranslateUi(rect.AnchoredPosition, screenCenter, pinch);
            return;
        }
        var cam = GetCamera();
        if (cam == null) return;
        Transform.Position = GestureMath.PinchTranslate(Transform.Position, cam, screenCenter, pinch);
    }

    /// <summary>The fraction of an outstanding change to cover this frame.</summary>
    protected float GetDampenFactor(float deltaTime) => GestureMath.DampenFactor(Dampening, deltaTime);

    /// <summary>Puts the object at <paramref name="before"/> plus the part of <see cref="remainingScale"/> this frame covers.</summary>
    protected void Smooth(Vector3 before, float deltaTime)
    {
        var t = Math.Clamp(GetDampenFactor(deltaTime), 0f, 1f);
        var rest = Vector3.MoveTowards(remainingScale, Vector3.Zero, remainingScale.Magnitude * t);
        Transform.LocalPosition = before + remainingScale - rest;
        remainingScale = rest;
    }

    protected Vector3 ClampScale(Vector3 s) => new(Clamp(s.x), Clamp(s.y), Clamp(s.z));

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) return MinScale;
        var sign = v < 0f ? -1f : 1f;
        return sign * Math.Clamp(MathF.Abs(v), MinScale, MaxScale);
    }
}
