/*
 * Builds, combines, inverts and applies 4×4 float transforms, both affine object placement and
 * camera projection. The factories make matrices, the product operator chains them, and the
 * multiply methods or the vector operator apply the result. Several members treat the sixteen
 * fields as one span starting at m00: the indexer, equality, hashing and the array export all rely
 * on the declaration order, so reordering fields changes all of them at once. Decomposition runs
 * in stages, with the 3×3 determinant giving LossyScale its sign and LossyScale feeding Rotation.
 * Being a mutable struct, a setter changes only the copy it is called on.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Lumaron.Engine.Maths;

/// <summary>
/// 4×4 matrix acting on column vectors (M·v): translation lives in column 3 (m03, m13, m23) and
/// A * B applies B first. Field names are mRC (row, column).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    // Declared column by column so the in-memory layout is already what GL expects.
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    /// <summary>
    /// Translation occupies the last four floats, span indices 12..15, with m33 at 15.
    /// </summary>
    public float m03, m13, m23, m33;

    /// <summary>
    /// Arguments are columns, not rows: passing (5, 0, 0, 1) as column3 produces a translation of 5
    /// along x.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// Also the value TryInvert hands back on failure; it is itself singular.
    /// </summary>
    public static Matrix4x4 Zero => default;

    public static Matrix4x4 Identity
    {
        get
        {
            Matrix4x4 m = default;
            m.m00 = 1f; m.m11 = 1f; m.m22 = 1f; m.m33 = 1f;
            return m;
        }
    }

    public float this[int row, int column]
    {
        // OR-ing two ints keeps the sign bit of either, so one comparison rejects both negatives:
        // -1 | 2 is -1. The upper bounds need separate tests, because row 4, column 0 would give
        // index 4 and silently read m01.
        readonly get => (row | column) >= 0 && row < 4 && column < 4
            ? GetUnchecked(row + column * 4)
            : throw new IndexOutOfRangeException("Matrix4x4 row and column must be 0..3.");
        set
        {
            // Checked before writing, so a bad index leaves the matrix unchanged.
            if ((row | column) < 0 || row >= 4 || column >= 4)
                throw new IndexOutOfRangeException("Matrix4x4 row and column must be 0..3.");
            // Column-major index: row 1, column 3 gives 1 + 3 * 4 = 13, which is m13.
            SetUnchecked(row + column * 4, value);
        }
    }

    /// <summary>
    /// Views the sixteen sequential fields as a span. The span still rejects indices outside 0..15,
    /// but it cannot notice a row that spilled into the next column, so callers must validate row
    /// and column first.
    /// </summary>
    private readonly float GetUnchecked(int columnMajorIndex) =>
        MemoryMarshal.CreateReadOnlySpan(in m00, 16)[columnMajorIndex];

    private void SetUnchecked(int columnMajorIndex, float value) =>
        MemoryMarshal.CreateSpan(ref m00, 16)[columnMajorIndex] = value;

    /// <summary>
    /// Columns 0 to 2 are where the x, y and z axes land after the transform; column 3 holds the
    /// translation and m33.
    /// </summary>
    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Matrix4x4 column must be 0..3."),
    };

    /// <summary>
    /// A row is not contiguous in memory; it takes one float from each column.
    /// </summary>
    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Matrix4x4 row must be 0..3."),
    };

    public void SetColumn(int index, Vector4 column)
    {
        switch (index)
        {
            case 0: m00 = column.x; m10 = column.y; m20 = column.z; m30 = column.w; break;
            case 1: m01 = column.x; m11 = column.y; m21 = column.z; m31 = column.w; break;
            case 2: m02 = column.x; m12 = column.y; m22 = column.z; m32 = column.w; break;
            case 3: m03 = column.x; m13 = column.y; m23 = column.z; m33 = column.w; break;
            default: throw new IndexOutOfRangeException("Matrix4x4 column must be 0..3.");
        }
    }

    /// <summary>
    /// Setting row 3 to anything but (0, 0, 0, 1) makes the matrix non-affine; MultiplyPoint3x4 and
    /// MultiplyVector ignore that row.
    /// </summary>
    public void SetRow(int index, Vector4 row)
    {
        switch (index)
        {
            case 0: m00 = row.x; m01 = row.y; m02 = row.z; m03 = row.w; break;
            case 1: m10 = row.x; m11 = row.y; m12 = row.z; m13 = row.w; break;
            case 2: m20 = row.x; m21 = row.y; m22 = row.z; m23 = row.w; break;
            case 3: m30 = row.x; m31 = row.y; m32 = row.z; m33 = row.w; break;
            default: throw new IndexOutOfRangeException("Matrix4x4 row must be 0..3.");
        }
    }

    /// <summary>Translate · Rotate · Scale: scales first, then rotates, then moves to pos.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // Doubled components supply the factor 2 in the quaternion-to-matrix formula. It assumes a
        // unit quaternion; other lengths distort the axes, though an all-zero one leaves every
        // product 0 and so acts as no rotation. For 90° about z, q.z = q.w ≈ 0.7071, so zz = wz =
        // 1 and column 0 becomes (0, 1, 0): x turns into y.
        float x2 = q.x + q.x, y2 = q.y + q.y, z2 = q.z + q.z;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;

        Matrix4x4 m;
        // Each scale component multiplies a whole column, which equals rotation * scale without a
        // second matrix product. Multiplying rows instead would scale after rotating.
        m.m00 = (1f - (yy + zz)) * s.x; m.m01 = (xy - wz) * s.y;        m.m02 = (xz + wy) * s.z;        m.m03 = pos.x;
        m.m10 = (xy + wz) * s.x;        m.m11 = (1f - (xx + zz)) * s.y; m.m12 = (yz - wx) * s.z;        m.m13 = pos.y;
        m.m20 = (xz - wy) * s.x;        m.m21 = (yz + wx) * s.y;        m.m22 = (1f - (xx + yy)) * s.z; m.m23 = pos.z;
        m.m30 = 0f;                     m.m31 = 0f;                     m.m32 = 0f;                     m.m33 = 1f;
        return m;
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = Identity;
        m.m03 = v.x; m.m13 = v.y; m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    public static Matrix4x4 Scale(Vector3 v)
    {
        // Starting from default leaves m33 at 0, so it must be set to 1; otherwise w would be 0
        // and MultiplyPoint would divide by it.
        Matrix4x4 m = default;
        m.m00 = v.x; m.m11 = v.y; m.m22 = v.z; m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// OpenGL-style projection: view space looks down −z, the near plane maps to NDC z = −1 and the far
    /// plane to +1. fovY is the full vertical field of view in degrees; aspect is width / height.
    /// </summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the field of view: 90° gives 1, and 60° gives about 1.732, so a
        // narrower angle magnifies more.
        float f = 1f / MathF.Tan(fovY * Mathf.Deg2Rad * 0.5f);
        // Negative when zNear < zFar. The two distances must differ, and both should be positive.
        // With near 1 and far 3 this is -0.5, so m22 = -2 and m23 = -3: z = -1 yields -1 / 1 = -1,
        // and z = -3 yields 3 / 3 = 1.
        float invRange = 1f / (zNear - zFar);
        Matrix4x4 m = default;
        m.m00 = f / aspect;
        m.m11 = f;
        m.m22 = (zFar + zNear) * invRange;
        m.m23 = 2f * zFar * zNear * invRange;
        // Makes clip w equal to -z, the distance in front of the camera, so the later divide by w
        // shrinks far objects. m33 stays 0 for the same reason.
        m.m32 = -1f;
        return m;
    }

    /// <summary>OpenGL-style orthographic projection; near/far are distances along −z in view space.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = default;
        // Each axis maps its range onto -1..1, so opposite bounds must differ. Left 0 and right
        // 800 give a factor of 0.0025 and an offset of -1, taking x = 0 to -1 and x = 800 to 1.
        // Passing bottom greater than top flips y.
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        // The minus sign turns view-space -z into increasing depth: near 1 and far 3 give m22 = -1
        // and m23 = -2, so z = -1 maps to -1 and z = -3 to 1.
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// Object-to-world matrix placing an object at <paramref name="from"/> with its +z towards
    /// <paramref name="to"/> (not a view matrix; invert it for that).
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.One);

    public readonly float Determinant
    {
        get
        {
            // Each s minor takes two columns from the top two rows and is paired with the c minor
            // of the other two columns, so the indices of a pair sum to 5. Scale(2, 3, 4) has s0 =
            // 6 and c5 = 4, giving 24. TryInvert repeats this expansion; keep the signs and pairs
            // in step.
            float s0 = m00 * m11 - m10 * m01;
            float s1 = m00 * m12 - m10 * m02;
            float s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02;
            float s4 = m01 * m13 - m11 * m03;
            float s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23;
            float c4 = m21 * m33 - m31 * m23;
            float c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23;
            float c1 = m20 * m32 - m30 * m22;
            float c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>General inverse; <see cref="Zero"/> when the matrix is singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            // The success flag is dropped here; call TryInvert directly when a singular matrix
            // needs its own handling.
            TryInvert(this, out Matrix4x4 r);
            return r;
        }
    }

    /// <summary>Inverts by cofactor expansion over 2×2 minors; false (and Zero) for a singular matrix.</summary>
    public static bool TryInvert(in Matrix4x4 m, out Matrix4x4 result)
    {
        // Minors of the top two rows (s) and bottom two rows (c) are shared by all 16 cofactors.
        float s0 = m.m00 * m.m11 - m.m10 * m.m01;
        float s1 = m.m00 * m.m12 - m.m10 * m.m02;
        float s2 = m.m00 * m.m13 - m.m10 * m.m03;
        float s3 = m.m01 * m.m12 - m.m11 * m.m02;
        float s4 = m.m01 * m.m13 - m.m11 * m.m03;
        float s5 = m.m02 * m.m13 - m.m12 * m.m03;
        float c5 = m.m22 * m.m33 - m.m32 * m.m23;
        float c4 = m.m21 * m.m33 - m.m31 * m.m23;
        float c3 = m.m21 * m.m32 - m.m31 * m.m22;
        float c2 = m.m20 * m.m33 - m.m30 * m.m23;
        float c1 = m.m20 * m.m32 - m.m30 * m.m22;
        float c0 = m.m20 * m.m31 - m.m30 * m.m21;

        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        // Compares with exact zero rather than a tolerance, because small scales are legitimate: a
        // uniform scale of 0.001 already has a determinant near 1e-9. The finite test catches NaN
        // and overflow.
        if (det == 0f || !float.IsFinite(det))
        {
            result = default;
            return false;
        }
        float k = 1f / det;

        // Filled in a local and copied out last, so the caller may pass the same variable as input
        // and result without later entries reading overwritten ones.
        Matrix4x4 r;
        // Entries are cofactors, already transposed, times 1 / det. Columns 0 and 1 of the result
        // use the bottom minors c, columns 2 and 3 the top minors s. For Translate(5, 0, 0), s4 =
        // -5 and m22 = 1, so r.m03 comes out as -5.
        r.m00 = (m.m11 * c5 - m.m12 * c4 + m.m13 * c3) * k;
        r.m01 = (-m.m01 * c5 + m.m02 * c4 - m.m03 * c3) * k;
        r.m02 = (m.m31 * s5 - m.m32 * s4 + m.m33 * s3) * k;
        r.m03 = (-m.m21 * s5 + m.m22 * s4 - m.m23 * s3) * k;

        r.m10 = (-m.m10 * c5 + m.m12 * c2 - m.m13 * c1) * k;
        r.m11 = (m.m00 * c5 - m.m02 * c2 + m.m03 * c1) * k;
        r.m12 = (-m.m30 * s5 + m.m32 * s2 - m.m33 * s1) * k;
        r.m13 = (m.m20 * s5 - m.m22 * s2 + m.m23 * s1) * k;

        r.m20 = (m.m10 * c4 - m.m11 * c2 + m.m13 * c0) * k;
        r.m21 = (-m.m00 * c4 + m.m01 * c2 - m.m03 * c0) * k;
        r.m22 = (m.m30 * s4 - m.m31 * s2 + m.m33 * s0) * k;
        r.m23 = (-m.m20 * s4 + m.m21 * s2 - m.m23 * s0) * k;

        r.m30 = (-m.m10 * c3 + m.m11 * c1 - m.m12 * c0) * k;
        r.m31 = (m.m00 * c3 - m.m01 * c1 + m.m02 * c0) * k;
        r.m32 = (-m.m30 * s3 + m.m31 * s1 - m.m32 * s0) * k;
        r.m33 = (m.m20 * s3 - m.m21 * s1 + m.m22 * s0) * k;
        result = r;
        return true;
    }

    /// <summary>
    /// For a pure rotation this equals the inverse, at far less cost.
    /// </summary>
    public readonly Matrix4x4 Transpose
    {
        get
        {
            Matrix4x4 t;
            t.m00 = m00; t.m01 = m10; t.m02 = m20; t.m03 = m30;
            t.m10 = m01; t.m11 = m11; t.m12 = m21; t.m13 = m31;
            t.m20 = m02; t.m21 = m12; t.m22 = m22; t.m23 = m32;
            t.m30 = m03; t.m31 = m13; t.m32 = m23; t.m33 = m33;
            return t;
        }
    }

    /// <summary>
    /// Exact comparison: a product that rounds to 0.9999999 on the diagonal is not identity, while
    /// -0 still counts as 0.
    /// </summary>
    public readonly bool IsIdentity =>
        m00 == 1f && m11 == 1f && m22 == 1f && m33 == 1f &&
        m01 == 0f && m02 == 0f && m03 == 0f &&
        m10 == 0f && m12 == 0f && m13 == 0f &&
        m20 == 0f && m21 == 0f && m23 == 0f &&
        m30 == 0f && m31 == 0f && m32 == 0f;

    /// <summary>
    /// Reads column 3 directly with no divide by w, so it is meaningful for affine matrices.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Lengths of the basis columns; x is negated when the 3×3 part mirrors, so that
    /// TRS(p, Rotation, LossyScale) rebuilds an unsheared matrix.
    /// </summary>
    public readonly Vector3 LossyScale
    {
        get
        {
            var s = new Vector3(
                MathF.Sqrt(m00 * m00 + m10 * m10 + m20 * m20),
                MathF.Sqrt(m01 * m01 + m11 * m11 + m21 * m21),
                MathF.Sqrt(m02 * m02 + m12 * m12 + m22 * m22));
            // Lengths lose their sign, and a mirrored matrix does not reveal which axis was
            // flipped, so x takes it by convention: Scale(1, -2, 1) reports (-1, 2, 1), and
            // Rotation supplies the matching half turn about z. Two flipped axes cancel and read
            // as a rotation.
            if (Determinant3x3 < 0f) s.x = -s.x;
            return s;
        }
    }

    /// <summary>Rotation of the upper 3×3 with scale divided out (consistent with <see cref="LossyScale"/>).</summary>
    public readonly Quaternion Rotation
    {
        get
        {
            Vector3 s = LossyScale;
            // A collapsed axis has no direction to recover, and dividing by its length would feed
            // infinities or NaN into the basis.
            if (MathF.Abs(s.x) < 1e-12f || MathF.Abs(s.y) < 1e-12f || MathF.Abs(s.z) < 1e-12f) return Quaternion.Identity;
            // Dividing column 0 by the possibly negative s.x undoes the mirroring, so the basis
            // passed on is a proper rotation when there is no shear.
            return Quaternion.FromBasis(
                new Vector3(m00, m10, m20) / s.x,
                new Vector3(m01, m11, m21) / s.y,
                new Vector3(m02, m12, m22) / s.z);
        }
    }

    private readonly float Determinant3x3 =>
        m00 * (m11 * m22 - m12 * m21) - m01 * (m10 * m22 - m12 * m20) + m02 * (m10 * m21 - m11 * m20);

    /// <summary>Full projective transform of a point, including the divide by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        // Stays 1 for affine matrices. Under Perspective it is -p.z, so a point in the camera
        // plane has w = 0 and yields non-finite components rather than an exception.
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        float iw = 1f / w;
        return new Vector3(x * iw, y * iw, z * iw);
    }

    /// <summary>Affine transform of a point; ignores the bottom row, so only for non-projective matrices.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction: no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Each entry is a row of a dotted with a column of b, so (a * b) * v matches a * (b * v) up to
    /// rounding. Translate(5, 0, 0) * Scale(2, 2, 2) takes x = 1 to 7; the reverse order gives 12.
    /// </summary>
    public static Matrix4x4 operator *(in Matrix4x4 a, in Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;

        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;

        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;

        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Keeps w without dividing, as clip-space work needs. Use v.w = 1 for points and 0 for
    /// directions, which cancels the translation column.
    /// </summary>
    public static Vector4 operator *(in Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Writes the 16 values column by column (m00, m10, m20, m30, m01, …) for glUniformMatrix4fv.</summary>
    public readonly void ToArrayColumnMajor(Span<float> destination)
    {
        // Larger buffers are accepted; only the first 16 floats are written.
        if (destination.Length < 16) throw new ArgumentException("Destination needs room for 16 floats.", nameof(destination));
        MemoryMarshal.CreateReadOnlySpan(in m00, 16).CopyTo(destination);
    }

    /// <summary>
    /// A null array becomes an empty span, so it fails the length check with ArgumentException.
    /// </summary>
    public readonly void ToArrayColumnMajor(float[] destination) => ToArrayColumnMajor(destination.AsSpan());

    /// <summary>Allocating convenience; prefer the overload taking a reusable buffer in per-frame code.</summary>
    public readonly float[] ToArrayColumnMajor()
    {
        var a = new float[16];
        ToArrayColumnMajor(a.AsSpan());
        return a;
    }

    /// <summary>
    /// Elements are compared with float.Equals, without tolerance: NaN matches NaN, and 0 matches
    /// -0.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other) =>
        MemoryMarshal.CreateReadOnlySpan(in m00, 16).SequenceEqual(MemoryMarshal.CreateReadOnlySpan(in other.m00, 16));
    public override readonly bool Equals(object obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        // Order matters to the hash, so a matrix and its transpose normally differ. Values are
        // seeded per process; do not store them.
        foreach (float f in MemoryMarshal.CreateReadOnlySpan(in m00, 16)) h.Add(f);
        return h.ToHashCode();
    }

    public override readonly string ToString()
    {
        // The invariant culture keeps a decimal point on every machine. Output runs row by row,
        // unlike the memory order, and ends with a newline.
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n" +
            $"{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
    }
}
