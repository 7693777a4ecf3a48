/*
 * Stores an axis-aligned box and answers containment, overlap, closest-point, distance and ray
 * queries on it. The centre and extents are the whole state: size, min and max are computed from
 * them on each read, and their setters write back to the same two fields. Edits that think in
 * corners go through SetMinMax, which converts a pair of corners to centre and half-size. The
 * queries work one axis at a time and expect extents that are not negative.
 */
namespace Lumaron.Engine.Maths;

/// <summary>Axis-aligned box stored as centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    /// <summary>Half the size on each axis.</summary>
    public Vector3 extents;

    /// <summary>
    /// Takes the full size, not the half-size: a size of (2, 4, 6) is stored as extents (1, 2, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    /// <summary>
    /// Setting one corner keeps the opposite one in place and moves the centre: on an axis spanning
    /// 0..4, setting min to 2 gives centre 3 and extent 1.
    /// </summary>
    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // The extents come first because the centre is derived from them: corners 2 and 6 give
        // extent 2, then centre 4.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>
    /// Only ever grows the box. A default box is a point at the origin, so start from the first
    /// real point or the origin ends up included.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds) =>
        SetMinMax(Vector3.Min(min, bounds.min), Vector3.Max(max, bounds.max));

    /// <summary>Grows the size (not the extents) by amount on every axis.</summary>
    public void Expand(float amount)
    {
        float h = amount * 0.5f;
        extents = new Vector3(extents.x + h, extents.y + h, extents.z + h);
    }

    public void Expand(Vector3 amount) => extents += amount * 0.5f;

    /// <summary>Inclusive of the faces.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 d = point - center;
        return MathF.Abs(d.x) <= extents.x && MathF.Abs(d.y) <= extents.y && MathF.Abs(d.z) <= extents.z;
    }

    /// <summary>
    /// Boxes overlap only if their intervals overlap on all three axes; touching faces count.
    /// </summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 lo = min, hi = max, olo = other.min, ohi = other.max;
        return lo.x <= ohi.x && hi.x >= olo.x && lo.y <= ohi.y && hi.y >= olo.y && lo.z <= ohi.z && hi.z >= olo.z;
    }

    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return new Vector3(
            Mathf.Clamp(point.x, lo.x, hi.x),
            Mathf.Clamp(point.y, lo.y, hi.y),
            Mathf.Clamp(point.z, lo.z, hi.z));
    }

    /// <summary>Squared distance from the point to the box; 0 inside.</summary>
    public readonly float SqrDistance(Vector3 point)
    {
        float sum = 0f;
        for (int i = 0; i < 3; i++)
        {
            // Negative while the point lies within this axis's slab, so only axes outside it
            // contribute. With extents of 1 around the origin, point (3, 0, 2) gives 2² + 1² = 5.
            float excess = MathF.Abs(point[i] - center[i]) - extents[i];
            if (excess > 0f) sum += excess * excess;
        }
        return sum;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// Slab test. <paramref name="distance"/> is how far along the ray the box is entered, or 0 when the
    /// origin is already inside.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // Starting at 0 rejects boxes wholly behind the origin and yields distance 0 from inside.
        float tNear = 0f;
        float tFar = float.PositiveInfinity;
        Vector3 o = ray.origin, d = ray.direction;
        for (int i = 0; i < 3; i++)
        {
            float lo = center[i] - extents[i];
            float hi = center[i] + extents[i];
            float oi = o[i];
            float di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                // Parallel to this slab: either always inside it or never.
                if (oi < lo || oi > hi)
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float inv = 1f / di;
            float t0 = (lo - oi) * inv;
            float t1 = (hi - oi) * inv;
            // A negative direction meets the high face first, so the pair is reordered to entry,
            // exit.
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tNear) tNear = t0;
            if (t1 < tFar) tFar = t1;
            if (tNear > tFar)
            {
                distance = 0f;
                return false;
            }
        }
        distance = tNear;
        return true;
    }

    /// <summary>
    /// Uses Vector3's own == operator, while Equals goes through Vector3.Equals and pairs with
    /// GetHashCode.
    /// </summary>
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);
    public override readonly bool Equals(object obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
