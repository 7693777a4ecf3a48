using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Collision;

/// <summary>A sphere in the object's local space; a non-uniform scale makes it an ellipsoid.</summary>
public class SphereCollider : Collider
{
    public Vector3 Center = Vector3.Zero;
    public float Radius = 0.5f;

    /// <summary>A ray that starts inside the sphere does not hit it.</summary>
    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        t = 0f;
        normal = default;
        var m = o - Center;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(m, d);
        var c = Vector3.Dot(m, m) - Radius * Radius;
        if (c < 0f || a <= 0f) return false;
        var disc = b * b - a * c;
        if (disc < 0f) return false;
        var root = (-b - MathF.Sqrt(disc)) / a;
        if (root < 0f || root > maxT) return false;
        t = root;
        normal = (o + d * root - Center).Normalized;
        return true;
    }
}
