using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Collision;

/// <summary>
/// A shape that rays can hit. Enabled colliders on active objects of loaded scenes are kept in a
/// per-engine registry, so raycasts never walk the scene.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The collider's own ray test against its live pose, regardless of layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (Object == null || !(maxDistance >= 0f) || ray.direction.SqrMagnitude < 0.5f) return false;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.TryInvert(toWorld, out var toLocal)) return false;

        // The local direction is not renormalised: the parameter t then stays the world distance,
        // whatever the scale.
        var origin = toLocal.MultiplyPoint3x4(ray.origin);
        var direction = toLocal.MultiplyVector(ray.direction);
        if (!RaycastLocal(origin, direction, maxDistance, out var t, out var localNormal, out var triangle)) return false;

        var normal = toLocal.Transpose.MultiplyVector(localNormal);
        hit = new RaycastHit
        {
            Point = ray.GetPoint(t),
            Normal = normal.SqrMagnitude > 0f ? normal.Normalized : Vector3.Zero,
            Distance = t,
            Collider = this,
            TriangleIndex = triangle,
        };
        return true;
    }

    /// <summary>
    /// Intersects the ray o + t·d (local space, d not unit length) with the shape for 0 ≤ t ≤ maxT;
    /// the nearest t, the local normal and, for meshes, the triangle index.
    /// </summary>
    internal abstract bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Physics.Registry.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Physics.Registry.Remove(this);
    }
}
