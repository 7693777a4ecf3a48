namespace Lumaron.Platform.Gestures;

/// <summary>
/// The measures gestures are made of, over a list of fingers. Every measure is 1 (factors), 0
/// (angles, deltas) or unchanged (positions) when the fingers cannot give it, so a gesture never
/// turns a degenerate touch into a NaN.
/// </summary>
public static class GestureMath
{
    public static Vector2 ScreenCenter(IReadOnlyList<GestureFinger> fingers) => Center(fingers, f => f.ScreenPosition);
    public static Vector2 LastScreenCenter(IReadOnlyList<GestureFinger> fingers) => Center(fingers, f => f.LastScreenPosition);
    public static Vector2 StartScreenCenter(IReadOnlyList<GestureFinger> fingers) => Center(fingers, f => f.StartScreenPosition);

    /// <summary>Mean movement of the fingers since last frame, in pixels.</summary>
    public static Vector2 ScreenDelta(IReadOnlyList<GestureFinger> fingers) =>
        fingers.Count == 0 ? Vector2.Zero : ScreenCenter(fingers) - LastScreenCenter(fingers);

    /// <summary>
    /// How much the fingers spread since last frame: mean distance to their centre now over the same
    /// last frame. Above 1 when they spread, below 1 when they close; 1 with fewer than two fingers
    /// or when last frame's spread was zero.
    /// </summary>
    public static float PinchScale(IReadOnlyList<GestureFinger> fingers)
    {
        if (fingers.Count < 2) return 1f;
        var now = Spread(fingers, f => f.ScreenPosition, ScreenCenter(fingers));
        var last = Spread(fingers, f => f.LastScreenPosition, LastScreenCenter(fingers));
        if (!(last > 1e-3f)) return 1f;
        var s = now / last;
        return float.IsFinite(s) ? s : 1f;
    }

    /// <summary>
    /// How far the fingers turned about their centre since last frame, in degrees, counter-clockwise
    /// on the screen positive; the mean over fingers that are off the centre; 0 with fewer than two.
    /// </summary>
    public static float TwistDegrees(IReadOnlyList<GestureFinger> fingers)
    {
        if (fingers.Count < 2) return 0f;
        var c = ScreenCenter(fingers);
        var lc = LastScreenCenter(fingers);
        float sum = 0f;
        var n = 0;
        foreach (var f in fingers)
        {
            var a = f.LastScreenPosition - lc;
            var b = f.ScreenPosition - c;
            if (a.SqrMagnitude < 1e-6f || b.SqrMagnitude < 1e-6f) continue;
            sum += MathF.Atan2(a.x * b.y - a.y * b.x, a.x * b.x + a.y * b.y) * Mathf.Rad2Deg;
            n++;
        }
        return n == 0 ? 0f : sum / n;
    }

    /// <summary>
    /// The fraction of an outstanding change to cover this frame so that it glides to its target at
    /// the same pace whatever the frame rate: 1 − e^(−dampening·dt). A negative dampening means no
    /// smoothing (1); 0 means the change never arrives.
    /// </summary>
    public static float DampenFactor(float dampening, float deltaTime)
    {
        if (dampening < 0f) return 1f;
        if (!(deltaTime > 0f)) return 0f;
        var t = 1f - MathF.Exp(-dampening * deltaTime);
        return float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 1f;
    }

    /// <summary>The world point <paramref name="distance"/> metres in front of the camera that shows at a screen point.</summary>
    public static Vector3 ScreenToWorld(Camera camera, Vector2 screen, float distance) =>
        camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, distance));

    /// <summary>Where the ray through a screen point meets a plane; false when it runs parallel or away from it.</summary>
    public static bool ScreenToPlane(Camera camera, Vector2 screen, Engine.Maths.Plane plane, out Vector3 point)
    {
        var ray = camera.ScreenPointToRay(screen);
        point = default;
        var denom = Vector3.Dot(plane.normal, ray.direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = -(Vector3.Dot(plane.normal, ray.origin) + plane.distance) / denom;
        if (!(t > 0f) || !float.IsFinite(t)) return false;
        point = ray.origin + ray.direction * t;
        return true;
    }

    /// <summary>
    /// A world position moved as a pinch about a screen point moves it: its screen point goes
    /// <paramref name="pinch"/> times as far from the centre, at its own depth. Behind the camera, or
    /// for a factor that is not positive and finite, it stays where it is.
    /// </summary>
    public static Vector3 PinchTranslate(Vector3 position, Camera camera, Vector2 center, float pinch)
    {
        if (camera == null || !(pinch > 0f) || !float.IsFinite(pinch)) return position;
        var s = camera.WorldToScreenPoint(position);
        if (!(s.z > 0f)) return position;
        var p = center + (new Vector2(s.x, s.y) - center) * pinch;
        var moved = camera.ScreenToWorldPoint(new Vector3(p.x, p.y, s.z));
        return IsFinite(moved) ? moved : position;
    }

    /// <summary>The interface form: an anchored position (pixels) moved <paramref name="pinch"/> times as far from the centre.</summary>
    public static Vector2 PinchTranslateUi(Vector2 anchoredPosition, Vector2 center, float pinch) =>
        !(pinch > 0f) || !float.IsFinite(pinch) ? anchoredPosition : center + (anchoredPosition - center) * pinch;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    private static Vector2 Center(IReadOnlyList<GestureFinger> fingers, Func<GestureFinger, Vector2> at)
    {
        if (fingers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var f in fingers) sum += at(f);
        return sum / fingers.Count;
    }

    private static float Spread(IReadOnlyList<GestureFinger> fingers, Func<GestureFinger, Vector2> at, Vector2 center)
    {
        float sum = 0f;
        foreach (var f in fingers) sum += (at(f) - center).Magnitude;
        return sum / fingers.Count;
    }
}
