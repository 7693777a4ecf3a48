/*
 * Holds a pair of floats as a mutable value type and supplies the 2D arithmetic around it.
 * Instance methods such as Normalize, Set and Scale overwrite the fields in place, while the
 * static functions and operators build a new vector and leave their arguments alone. Length, angle
 * and clamping code all rest on the squared length, taking a square root only where a real length
 * is needed. Equality comes in two forms: a tolerant == whose threshold Vector3 also uses, and an
 * exact Equals for hashing.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Lumaron.Engine.Maths;

public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    /// <summary>Squared distance under which == treats two vectors as the same (1e-5 m apart).</summary>
    internal const float EqualitySqrDistance = 1e-10f;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Right => new(1f, 0f);
    public static Vector2 Left => new(-1f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Vector2 index must be 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vector2 index must be 0 or 1.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float SqrMagnitude => x * x + y * y;

    /// <summary>Unit-length copy, or zero when the vector is too short to have a direction.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            // Normalize writes to the fields, so it runs on a local copy and this getter can stay
            // readonly.
            Vector2 v = this;
            v.Normalize();
            return v;
        }
    }

    public void Normalize()
    {
        // The length is read once, before x changes, so both divisions use the same value: (3, 4)
        // has m = 5 and becomes (0.6, 0.8). A NaN length fails the test below and also ends as
        // zero.
        float m = Magnitude;
        if (m > 1e-5f)
        {
            x /= m;
            y /= m;
        }
        else
        {
            x = 0f;
            y = 0f;
        }
    }

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// With t outside 0..1 this extrapolates: from x = 0 to x = 10, t = 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x;
        float dy = target.y - current.y;
        float sqr = dx * dx + dy * dy;
        // The zero test prevents 0 / 0 below. Squaring loses the sign, hence the separate check
        // for a negative step, which moves away from the target. From (0, 0) to (3, 4), a step of
        // 2 gives (1.2, 1.6) and -2 gives (-1.2, -1.6).
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        float d = MathF.Sqrt(sqr);
        return new Vector2(current.x + dx / d * maxDistanceDelta, current.y + dy / d * maxDistanceDelta);
    }

    /// <summary>
    /// Works per component, so the result may equal neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Unsigned angle in degrees, 0..180; 0 if either vector is (near) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the quotient just past ±1, where Acos would return NaN.
        float cos = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when turning from → to is counter-clockwise (x towards y).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        // Sign of the 2D cross product: Right to Up gives 1, so +90; Up to Right gives -1, so -90.
        // A zero product counts as positive, so exactly opposite vectors give +180.
        float sign = from.x * to.y - from.y * to.x >= 0f ? 1f : -1f;
        return Angle(from, to) * sign;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sqr = v.SqrMagnitude;
        // Past this line sqr is above zero, so the division is defined. For (3, 4) and a limit of
        // 2, scale is 0.4 and the result (1.2, 1.6).
        if (sqr <= maxLength * maxLength) return v;
        float scale = maxLength / MathF.Sqrt(sqr);
        return new Vector2(v.x * scale, v.y * scale);
    }

    public static Vector2 Reflect(Vector2 direction, Vector2 normal)
    {
        // A true mirror needs a unit normal, since k is not divided by its squared length.
        // Direction (1, -1) on normal (0, 1) gives k = 2 and the result (1, 1).
        float k = -2f * Dot(normal, direction);
        return new Vector2(direction.x + k * normal.x, direction.y + k * normal.y);
    }

    /// <summary>The vector rotated 90° counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Float division by zero does not throw; it yields infinity or NaN components.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate: true when the points are closer than 1e-5.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < EqualitySqrDistance;
    /// <summary>
    /// Tolerant equality is not transitive: x values 0, 8e-6 and 1.6e-5 match their neighbours, but
    /// the outer two differ.
    /// </summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    // Equals stays exact so it agrees with GetHashCode; == is the tolerant comparison.
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object obj) => obj is Vector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format) =>
        $"({x.ToString(format, CultureInfo.InvariantCulture)}, {y.ToString(format, CultureInfo.InvariantCulture)})";
}
