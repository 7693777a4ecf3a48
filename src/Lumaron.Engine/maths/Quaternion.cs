using System.Globalization;
using System.Runtime.CompilerServices;

namespace Lumaron.Engine.Maths;

/// <summary>
/// Rotation as a unit quaternion (x, y, z vector part, w scalar). Vectors rotate as q·v·q⁻¹;
/// a * b applies b first, then a.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Quaternion index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Quaternion index must be 0..3.");
            }
        }
    }

    /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/> (normalised here).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        float m = axis.Magnitude;
        if (m < 1e-6f) return Identity;
        float half = angle * (Mathf.Deg2Rad * 0.5f);
        float s = MathF.Sin(half) / m;
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>
    /// Degrees, applied about z, then x, then y:
    /// Euler(x, y, z) = AngleAxis(y, Up) * AngleAxis(x, Right) * AngleAxis(z, Forward).
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float k = Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(x * k), cx = MathF.Cos(x * k);
        float sy = MathF.Sin(y * k), cy = MathF.Cos(y * k);
        float sz = MathF.Sin(z * k), cz = MathF.Cos(z * k);
        // Expanded product qy * qx * qz.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// Euler angles in degrees (same order as <see cref="Euler(float,float,float)"/>), each in [0, 360).
    /// x comes back in the ranges [0, 90] and [270, 360); at ±90° pitch z is folded into y.
    /// </summary>
    public Vector3 EulerAngles
    {
        readonly get
        {
            // Double precision keeps the pitch accurate near the poles where asin-like terms lose bits.
            double qx = x, qy = y, qz = z, qw = w;
            double n = qx * qx + qy * qy + qz * qz + qw * qw;
            if (n < 1e-12) return Vector3.Zero;
            double s = 2.0 / n;

            double m00 = 1.0 - s * (qy * qy + qz * qz);
            double m01 = s * (qx * qy - qw * qz);
            double m02 = s * (qx * qz + qw * qy);
            double m10 = s * (qx * qy + qw * qz);
            double m11 = 1.0 - s * (qx * qx + qz * qz);
            double m12 = s * (qy * qz - qw * qx);
            double m22 = 1.0 - s * (qx * qx + qy * qy);

            // R = Ry·Rx·Rz gives m12 = -sin x, (m02, m22) = cos x·(sin y, cos y), (m10, m11) = cos x·(sin z, cos z).
            double cosX = Math.Sqrt(m02 * m02 + m22 * m22);
            double ex = Math.Atan2(-m12, cosX);
            double ey, ez;
            if (cosX > 1e-6)
            {
                ey = Math.Atan2(m02, m22);
                ez = Math.Atan2(m10, m11);
            }
            else
            {
                // Gimbal lock: only y ± z is determined; put it all in y.
                ez = 0.0;
                ey = m12 < 0.0 ? Math.Atan2(m01, m00) : Math.Atan2(-m01, m00);
            }
            const double r2d = 180.0 / Math.PI;
            return new Vector3(Wrap360(ex * r2d), Wrap360(ey * r2d), Wrap360(ez * r2d));
        }
        set => this = Euler(value);
    }

    private static float Wrap360(double degrees)
    {
        double d = degrees % 360.0;
        if (d < 0.0) d += 360.0;
        float f = (float)d;
        // Tiny negatives round up to exactly 360 in float; keep the half-open range.
        return f >= 360f ? 0f : f;
    }

    /// <summary>Angle in degrees (0..360) and unit axis of this rotation; the axis is Right for identity.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        float s = MathF.Sqrt(x * x + y * y + z * z);
        angle = 2f * MathF.Atan2(s, w) * Mathf.Rad2Deg;
        axis = s > 1e-9f ? new Vector3(x / s, y / s, z / s) : Vector3.Right;
    }

    /// <summary>
    /// Rotation whose local +z points along <paramref name="forward"/> and whose +y is as close to
    /// <paramref name="upwards"/> as possible. A zero forward gives identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude < 0.5f) return Identity;
        Vector3 r = Vector3.Cross(upwards, f);
        float rl = r.Magnitude;
        if (rl < 1e-6f)
        {
            // Up is parallel to forward. Fall back to world up, or for a vertical forward to the up a camera
            // pitched straight up/down would have, which keeps right = +x.
            Vector3 hint = MathF.Abs(f.y) < 0.9f ? Vector3.Up : f.y > 0f ? Vector3.Back : Vector3.Forward;
            r = Vector3.Cross(hint, f).Normalized;
        }
        else
        {
            r /= rl;
        }
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Quaternion for the orthonormal rotation matrix with columns (right, up, forward).</summary>
    internal static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        float m00 = c0.x, m10 = c0.y, m20 = c0.z;
        float m01 = c1.x, m11 = c1.y, m21 = c1.z;
        float m02 = c2.x, m12 = c2.y, m22 = c2.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Branch on the largest diagonal term so the divisor never gets small.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    /// <summary>Shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized;
        Vector3 b = to.Normalized;
        if (a.SqrMagnitude < 0.5f || b.SqrMagnitude < 0.5f) return Identity;
        float d = Vector3.Dot(a, b);
        if (d < -0.999999f)
        {
            // Half turn about any axis perpendicular to a.
            Vector3 axis = Vector3.Cross(a, Vector3.Right);
            if (axis.SqrMagnitude < 1e-6f) axis = Vector3.Cross(a, Vector3.Up);
            axis.Normalize();
            return new Quaternion(axis.x, axis.y, axis.z, 0f);
        }
        // Half-angle trick: (a×b, 1 + a·b) normalised is the rotation by the angle between a and b.
        Vector3 c = Vector3.Cross(a, b);
        return new Quaternion(c.x, c.y, c.z, 1f + d).Normalized;
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-12f) return Identity;
        float k = 1f / n;
        return new Quaternion(-q.x * k, -q.y * k, -q.z * k, q.w * k);
    }

    public readonly Quaternion Normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    /// <summary>Unit-length copy; a degenerate (near zero) quaternion becomes identity.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        if (m < 1e-6f) return Identity;
        float k = 1f / m;
        return new Quaternion(q.x * k, q.y * k, q.z * k, q.w * k);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees (0..180) of the rotation taking a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the relative rotation's vector and scalar parts; acos(dot) loses ~0.1° near zero in float.
        float vx = a.w * b.x - a.x * b.w - a.y * b.z + a.z * b.y;
        float vy = a.w * b.y + a.x * b.z - a.y * b.w - a.z * b.x;
        float vz = a.w * b.z - a.x * b.y + a.y * b.x - a.z * b.w;
        float sin = MathF.Sqrt(vx * vx + vy * vy + vz * vz);
        return 2f * MathF.Atan2(sin, MathF.Abs(Dot(a, b))) * Mathf.Rad2Deg;
    }

    /// <summary>Normalised linear interpolation along the shorter arc; cheaper than Slerp, t is clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(
            a.x + (b.x - a.x) * t,
            a.y + (b.y - a.y) * t,
            a.z + (b.z - a.z) * t,
            a.w + (b.w - a.w) * t));
    }

    /// <summary>Constant angular speed interpolation along the shorter arc; t is clamped.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        if (cos < 0f)
        {
            cos = -cos;
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }

        float wa, wb;
        if (cos > 0.9995f)
        {
            // Nearly parallel: sin θ → 0, and lerp is indistinguishable.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float theta = MathF.Acos(cos);
            float inv = 1f / MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) * inv;
            wb = MathF.Sin(t * theta) * inv;
        }
        return Normalize(new Quaternion(
            wa * a.x + wb * b.x,
            wa * a.y + wb * b.y,
            wa * a.z + wb * b.z,
            wa * a.w + wb * b.w));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta, never past to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Composition: the result applies b first, then a.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates v by q (assumed unit length).</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u×v) + 2u×(u×v), the expanded q·v·q⁻¹ with no quaternion temporaries.
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>Same rotation: q and −q compare equal.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    // Equals stays exact so it agrees with GetHashCode; == is the tolerant comparison.
    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5");

    public readonly string ToString(string format)
    {
        var c = CultureInfo.InvariantCulture;
        return $"({x.ToString(format, c)}, {y.ToString(format, c)}, {z.ToString(format, c)}, {w.ToString(format, c)})";
    }
}
