using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Collision;

/// <summary>A box in the object's local space, so it turns and scales with the transform.</summary>
public class BoxCollider : Collider
{
    public Vector3 Center = Vector3.Zero;
    public Vector3 Size = Vector3.One;

    /// <summary>A ray that starts inside the box does not hit it: only entering faces count.</summary>
    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        t = 0f;
        normal = default;
        var half = Vector3.Scale(Size, new Vector3(0.5f, 0.5f, 0.5f));
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            float lo = Center[i] - MathF.Abs(half[i]), hi = Center[i] + MathF.Abs(half[i]);
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < lo || o[i] > hi) return false;
                continue;
            }
            var inv = 1f / d[i];
            float t0 = (lo - o[i]) * inv, t1 = (hi - o[i]) * inv;
            // Entering through the low face means the outward normal points to −axis.
            var s = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
            if (t0 > tNear) { tNear = t0; axis = i; sign = s; }
            if (t1 < tFar) tFar = t1;
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0f || tNear > maxT) return false;
        t = tNear;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = n;
        return true;
    }
}
