using System.Globalization;
using System.Runtime.CompilerServices;

namespace Lumaron.Engine.Maths;

/// <summary>Point or direction in the left-handed world: x right, y up, z forward, metres.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);
    public static Vector3 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float SqrMagnitude => x * x + y * y + z * z;

    /// <summary>Unit-length copy, or zero when the vector is too short to have a direction.</summary>
    public readonly Vector3 Normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.Magnitude;
        if (m > 1e-5f) return new Vector3(v.x / m, v.y / m, v.z / m);
        return Zero;
    }

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Component formula a × b. In this left-handed frame Cross(Right, Up) = Forward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x;
        float dy = target.y - current.y;
        float dz = target.z - current.z;
        float sqr = dx * dx + dy * dy + dz * dz;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        float k = maxDistanceDelta / MathF.Sqrt(sqr);
        return new Vector3(current.x + dx * k, current.y + dy * k, current.z + dz * k);
    }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Unsigned angle in degrees, 0..180; 0 if either vector is (near) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15f) return 0f;
        float cos = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, signed by the rotation sense about <paramref name="axis"/> (as AngleAxis would turn).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Dot(axis, Cross(from, to)) >= 0f ? angle : -angle;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sqr = v.SqrMagnitude;
        if (sqr <= maxLength * maxLength) return v;
        float k = maxLength / MathF.Sqrt(sqr);
        return new Vector3(v.x * k, v.y * k, v.z * k);
    }

    /// <summary>Component of <paramref name="v"/> along <paramref name="onNormal"/> (which need not be unit length).</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.SqrMagnitude;
        if (sqr < 1e-15f) return Zero;
        return onNormal * (Dot(v, onNormal) / sqr);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sqr = planeNormal.SqrMagnitude;
        if (sqr < 1e-15f) return v;
        return v - planeNormal * (Dot(v, planeNormal) / sqr);
    }

    /// <summary>Mirror <paramref name="direction"/> off a surface with unit <paramref name="normal"/>.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Dot(normal, direction) * normal;

    /// <summary>Turns a towards b along the arc between them while lerping the length; t is clamped.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float la = a.Magnitude;
        float lb = b.Magnitude;
        if (la < 1e-6f || lb < 1e-6f) return LerpUnclamped(a, b, t);

        Vector3 da = a / la;
        Vector3 db = b / lb;
        float length = la + (lb - la) * t;
        float cos = Mathf.Clamp(Dot(da, db), -1f, 1f);

        if (cos > 0.9995f) return LerpUnclamped(da, db, t).Normalized * length;

        Vector3 axis;
        if (cos < -0.9995f)
        {
            // Opposite directions: any perpendicular works, pick one that is well conditioned.
            axis = Cross(da, MathF.Abs(da.x) < 0.9f ? Right : Up).Normalized;
        }
        else
        {
            axis = Cross(da, db).Normalized;
        }
        float angle = MathF.Acos(cos) * t;
        // Rodrigues' rotation of da about an axis perpendicular to it.
        Vector3 dir = da * MathF.Cos(angle) + Cross(axis, da) * MathF.Sin(angle);
        return dir * length;
    }

    /// <summary>
    /// Critically damped approach towards target; velocity is carried between calls by the caller.
    /// Each axis is damped with the same spring, and the total speed is capped at maxSpeed.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float deltaTime, float maxSpeed = Mathf.Infinity)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 goal = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        Vector3 result = target + (change + temp) * decay;

        // Stop exactly at the goal rather than stepping past it.
        if (Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Zero;
        }
        return result;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate: true when the points are closer than 1e-5.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < Vector2.EqualitySqrDistance;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    // Both directions live here so the compiler sees a single definition of each conversion.
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    // Equals stays exact so it agrees with GetHashCode; == is the tolerant comparison.
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format) =>
        $"({x.ToString(format, CultureInfo.InvariantCulture)}, {y.ToString(format, CultureInfo.InvariantCulture)}, {z.ToString(format, CultureInfo.InvariantCulture)})";
}
