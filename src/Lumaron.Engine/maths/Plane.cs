namespace Lumaron.Engine.Maths;

/// <summary>
/// Plane of points p with Dot(normal, p) + distance = 0. The normal points to the front (positive) side;
/// distance is the signed offset of the origin from the plane, measured along the normal.
/// </summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.Normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.Normalized;
        distance = d;
    }

    /// <summary>
    /// Plane through three points. Winding: points that appear clockwise to a viewer give a normal pointing
    /// at that viewer (normal = (b − a) × (c − a) in this left-handed frame).
    /// </summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = Vector3.Cross(b - a, c - a).Normalized;
        distance = -Vector3.Dot(normal, a);
    }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);

    /// <summary>The same plane facing the other way.</summary>
    public readonly Plane Flipped => new() { normal = -normal, distance = -distance };

    /// <summary>Signed: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True when the point is strictly on the front (normal) side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Distance along the ray to the plane. False when the ray is parallel (enter = 0) or the plane is behind
    /// the origin (enter is then the negative distance, which is still useful for picking lines).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.direction, normal);
        float num = -GetDistanceToPoint(ray.origin);
        if (MathF.Abs(denom) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = num / denom;
        return enter > 0f;
    }

    public override readonly string ToString() => $"(normal:{normal}, distance:{distance:F2})";
}
