/*
 * Holds four floats with component-wise arithmetic, and treats w as a full fourth component in
 * lengths, dot products and comparisons. Callers give w its meaning: Camera passes 1 to transform
 * a point, while the implicit conversion from Vector3 sets 0. The arithmetic operators return new
 * values; only the fields, the indexer's setter and Normalize change a vector in place. Equality
 * comes in two forms, an approximate == and an exact Equals.
 */
using System.Globalization;

namespace Lumaron.Engine.Maths;

/// <summary>Homogeneous coordinate or packed four-float value (shader parameters, matrix columns).</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public Vector4(Vector3 xyz, float w)
    {
        x = xyz.x;
        y = xyz.y;
        z = xyz.z;
        this.w = w;
    }

    public static Vector4 Zero => new(0f, 0f, 0f, 0f);
    public static Vector4 One => new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Indices 0 to 3 map to x, y, z, w; any other index throws, and a failed set changes nothing.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Vector4 index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Vector4 index must be 0..3.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z + w * w);
    /// <summary>
    /// Skips the square root, so compare it with squared limits: (1, 2, 2, 4) gives 25 here and 5
    /// from Magnitude.
    /// </summary>
    public readonly float SqrMagnitude => x * x + y * y + z * z + w * w;

    public readonly Vector4 Normalized
    {
        get
        {
            float m = Magnitude;
            // Very short vectors become Zero instead of being divided by almost nothing; a NaN
            // length fails the test too and also gives Zero. (0, 3, 0, 4) has length 5 and gives
            // (0, 0.6, 0, 0.8).
            return m > 1e-5f ? this / m : Zero;
        }
    }

    /// <summary>
    /// Overwrites the value it is called on, so a call through a readonly field or a property
    /// changes only a copy.
    /// </summary>
    public void Normalize() => this = Normalized;

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Distance(Vector4 a, Vector4 b) => (a - b).Magnitude;

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 2 to 6 at t = 1.5 gives 8, where Lerp stops at 6.
    /// </summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    /// <summary>
    /// Dividing by zero doesn't throw; components become infinite or NaN.
    /// </summary>
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>Approximate: true when the values are closer than 1e-5.</summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).SqrMagnitude < Vector2.EqualitySqrDistance;
    /// <summary>
    /// Negating == makes a vector with a NaN component unequal even to itself.
    /// </summary>
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    // Defined only here (not also on Vector3) so conversions are never ambiguous.
    /// <summary>A direction: w = 0.</summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>Drops w without dividing by it.</summary>
    public static explicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    /// <summary>
    /// Exact per component, with NaN equal to NaN, so it can disagree with ==. Hashed collections
    /// need this form, because nearly equal vectors can have different hash codes.
    /// </summary>
    public readonly bool Equals(Vector4 other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object obj) => obj is Vector4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format)
    {
        // The invariant culture keeps the decimal point a dot, so it can't be confused with the
        // separating commas.
        var c = CultureInfo.InvariantCulture;
        return $"({x.ToString(format, c)}, {y.ToString(format, c)}, {z.ToString(format, c)}, {w.ToString(format, c)})";
    }
}
