/*
 * Checks Matrix4x4 against answers reached another way: quaternion and vector arithmetic,
 * algebraic identities such as inverse times matrix, or coordinates worked out by hand. The
 * conventions pinned here are column vectors (the right operand acts first), row-then-column
 * indexing, column-major export, and projections that look down -z into a -1..1 cube. Tests share
 * no mutable state; the two case tables feed theories, and Numbered supplies a matrix whose cells
 * all differ. Most comparisons go through MathAssert with a tolerance, while Assert.Equal is kept
 * for values that must come out exact.
 */
namespace Lumaron.Engine.Tests.Maths;

public class Matrix4x4Tests
{
    /// <summary>
    /// Columns are position, Euler angles in degrees, scale and a sample point. Both theories that
    /// use the table need an invertible matrix, so keep every scale component non-zero; the last
    /// row mirrors x to cover a negative determinant.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> TrsCases => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One, new Vector3(1, 2, 3) },
        { new Vector3(5, -2, 1), new Vector3(0, 90, 0), Vector3.One, Vector3.Forward },
        { new Vector3(1, 2, 3), new Vector3(30, 45, 60), new Vector3(2, 3, 4), new Vector3(-1, 0.5f, 2) },
        { new Vector3(-7, 0, 0.25f), new Vector3(-80, 10, 200), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(3, 3, -3) },
        { new Vector3(0, 1, 0), new Vector3(15, -30, 5), new Vector3(-1, 2, 1), new Vector3(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TRS_ScalesThenRotatesThenTranslates(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 point)
    {
        Quaternion q = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(pos, q, scale);
        // The expected point is built without any matrix. In the second row, a 90 degree yaw turns
        // forward into (1, 0, 0), and adding the position (5, -2, 1) gives (6, -2, 1).
        Vector3 expected = pos + q * Vector3.Scale(scale, point);

        MathAssert.Near(expected, m.MultiplyPoint3x4(point));
        MathAssert.Near(expected, m.MultiplyPoint(point));
        MathAssert.Near(new Vector4(expected, 1), m * new Vector4(point, 1));
        // MultiplyVector treats its input as a direction, so pos must not appear in the result.
        MathAssert.Near(q * Vector3.Scale(scale, point), m.MultiplyVector(point));
        MathAssert.Near(pos, m.GetPosition());
        MathAssert.Near(Matrix4x4.Translate(pos) * Matrix4x4.Rotate(q) * Matrix4x4.Scale(scale), m);
    }

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void Inverse_OfTrsGivesIdentityBothWays(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 point)
    {
        Matrix4x4 m = Matrix4x4.TRS(pos, Quaternion.Euler(euler), scale);
        Matrix4x4 inv = m.Inverse;
        MathAssert.Near(Matrix4x4.Identity, inv * m);
        MathAssert.Near(Matrix4x4.Identity, m * inv);
        // Rounding from two transforms and an inversion adds up, hence the looser tolerance.
        MathAssert.Near(point, inv.MultiplyPoint3x4(m.MultiplyPoint3x4(point)), 1e-3f);
    }

    [Fact]
    public void Inverse_HandlesGeneralAndProjectiveMatrices()
    {
        // The fixed seed keeps the matrices repeatable, so a failing one can be reproduced.
        var rng = new Random(1234);
        for (int n = 0; n < 50; n++)
        {
            Matrix4x4 m = default;
            for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                m[r, c] = (float)(rng.NextDouble() * 4 - 2);
            // Entries of an inverse grow as the determinant shrinks, so near-singular matrices
            // would miss the tolerance through rounding alone.
            if (MathF.Abs(m.Determinant) < 0.1f) continue;
            MathAssert.Near(Matrix4x4.Identity, m.Inverse * m, 1e-3f);
            // The tolerance is relative: a determinant of 0.1 gives an expected 10 and allows an
            // error of 0.01.
            MathAssert.Near(1f / m.Determinant, m.Inverse.Determinant, 1e-3f * MathF.Abs(1f / m.Determinant));
        }

        // A perspective matrix takes w from z, so its bottom row is not (0, 0, 0, 1). An inverse
        // that handled just rotation, scale and translation would fail here.
        Matrix4x4 p = Matrix4x4.Perspective(60, 1.5f, 0.1f, 100f);
        MathAssert.Near(Matrix4x4.Identity, p.Inverse * p, 1e-3f);
    }

    [Fact]
    public void Inverse_OfSingularMatrixIsZero()
    {
        // Zero scale on y flattens space and makes the determinant 0. Failure is reported by the
        // false return and a zero matrix, and the Inverse property yields that same zero matrix
        // instead of throwing.
        Matrix4x4 m = Matrix4x4.Scale(new Vector3(1, 0, 1));
        Assert.False(Matrix4x4.TryInvert(m, out Matrix4x4 r));
        Assert.Equal(Matrix4x4.Zero, r);
        Assert.Equal(Matrix4x4.Zero, m.Inverse);
    }

    [Fact]
    public void Determinant_IsMultiplicativeAndMatchesScale()
    {
        Matrix4x4 a = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, -4));
        Matrix4x4 b = Matrix4x4.Perspective(70, 1.2f, 0.5f, 50f);
        // Rotation contributes a factor of 1 and translation nothing, which leaves 2 * 3 * -4 =
        // -24.
        MathAssert.Near(-24f, a.Determinant, 1e-3f);
        MathAssert.Near(a.Determinant * b.Determinant, (a * b).Determinant, 1e-3f * MathF.Abs(a.Determinant * b.Determinant));
    }

    [Fact]
    public void Transpose_SwapsRowsAndColumnsAndReversesProducts()
    {
        Matrix4x4 a = Numbered();
        Matrix4x4 b = Matrix4x4.TRS(new Vector3(4, 5, 6), Quaternion.Euler(40, 50, 60), new Vector3(1, 2, 3));
        // Transposing moves values without arithmetic, so exact equality is fair here; the product
        // below needs a tolerance.
        for (int i = 0; i < 4; i++) Assert.Equal(a.GetRow(i), a.Transpose.GetColumn(i));
        MathAssert.Near((a * b).Transpose, b.Transpose * a.Transpose, 1e-3f);
    }

    [Fact]
    public void Multiplication_AppliesRightOperandFirst()
    {
        // The two transforms do not commute, so applying them in the wrong order gives a visibly
        // different point.
        Matrix4x4 a = Matrix4x4.TRS(new Vector3(1, 0, 0), Quaternion.Euler(0, 90, 0), Vector3.One);
        Matrix4x4 b = Matrix4x4.TRS(new Vector3(0, 0, 2), Quaternion.Euler(45, 0, 0), new Vector3(2, 2, 2));
        var v = new Vector3(0.5f, -1, 3);
        MathAssert.Near(a.MultiplyPoint3x4(b.MultiplyPoint3x4(v)), (a * b).MultiplyPoint3x4(v));
    }

    [Fact]
    public void IndexerRowsAndColumns_UseRowColumnOrder()
    {
        Matrix4x4 m = Numbered();
        Assert.Equal(new Vector4(3, 7, 11, 15), m.GetColumn(3));
        Assert.Equal(new Vector4(4, 5, 6, 7), m.GetRow(1));
        // The field name reads row then column: row 1, column 2 holds 1 * 4 + 2 = 6.
        Assert.Equal(6f, m.m12);

        m.SetColumn(2, new Vector4(-1, -2, -3, -4));
        Assert.Equal(-3f, m[2, 2]);
        // Row 0 and column 2 share cell (0, 2). Writing the row second must replace that -1 with 9
        // and leave -2, -3, -4 below it.
        m.SetRow(0, new Vector4(9, 9, 9, 9));
        Assert.Equal(new Vector4(9, -2, -3, -4), m.GetColumn(2));
        // Row and column need their own range checks: in a column-major flat index, [4, 0] would
        // become slot 4, which exists.
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => m[0, -1]);
    }

    [Fact]
    public void ToArrayColumnMajor_WritesColumnByColumn()
    {
        Matrix4x4 m = Numbered();
        var a = new float[16];
        m.ToArrayColumnMajor(a);
        // Cell (r, c) belongs at c * 4 + r, so row 1, column 3, holding 7, lands at index 13.
        for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
            Assert.Equal(m[r, c], a[c * 4 + r]);

        Matrix4x4 t = Matrix4x4.Translate(new Vector3(7, 8, 9));
        // The last four floats are column 3, where translation sits, followed by the 1 in the
        // corner.
        Assert.Equal(new[] { 7f, 8f, 9f, 1f }, t.ToArrayColumnMajor()[12..]);
        Assert.Throws<ArgumentException>(() => m.ToArrayColumnMajor(new float[15]));
    }

    [Theory]
    [InlineData(60, 16f / 9f, 0.1f, 100f)]
    [InlineData(90, 1f, 1f, 10f)]
    [InlineData(30, 0.5f, 0.01f, 1000f)]
    public void Perspective_MapsFrustumToOpenGlClipCube(float fov, float aspect, float near, float far)
    {
        // The field of view is vertical and in degrees, and aspect is width over height. View
        // space looks along -z, which is why the near and far distances are negated below.
        Matrix4x4 p = Matrix4x4.Perspective(fov, aspect, near, far);
        MathAssert.Near(new Vector3(0, 0, -1), p.MultiplyPoint(new Vector3(0, 0, -near)), 1e-4f);
        MathAssert.Near(new Vector3(0, 0, 1), p.MultiplyPoint(new Vector3(0, 0, -far)), 1e-3f);

        // Top-right corner of the frustum at some depth lands on the NDC corner.
        float d = (near + far) * 0.5f;
        // Half the frustum height at distance d. For 90 degrees, near 1 and far 10, d is 5.5 and
        // tan 45 is 1, so halfH is 5.5.
        float halfH = d * MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        Vector3 ndc = p.MultiplyPoint(new Vector3(halfH * aspect, halfH, -d));
        MathAssert.Near(1f, ndc.x, 1e-4f, "x");
        MathAssert.Near(1f, ndc.y, 1e-4f, "y");
        // Depth is not linear in distance, so halfway between the planes is not 0: with near 1 and
        // far 10 it comes out at about 0.82.
        Assert.InRange(ndc.z, -1f, 1f);

        // Clip w is the view-space distance in front of the camera.
        MathAssert.Near(d, (p * new Vector4(0, 0, -d, 1)).w, 1e-4f);
    }

    [Fact]
    public void Ortho_MapsBoxToClipCube()
    {
        Matrix4x4 o = Matrix4x4.Ortho(-4, 6, -1, 3, 0.5f, 20f);
        MathAssert.Near(new Vector3(-1, -1, -1), o.MultiplyPoint(new Vector3(-4, -1, -0.5f)));
        MathAssert.Near(new Vector3(1, 1, 1), o.MultiplyPoint(new Vector3(6, 3, -20f)));
        // The centre of the box maps to the origin: x (-4 + 6) / 2 = 1, y (-1 + 3) / 2 = 1, z
        // -(0.5 + 20) / 2 = -10.25.
        MathAssert.Near(new Vector3(0, 0, 0), o.MultiplyPoint(new Vector3(1, 1, -10.25f)));
    }

    [Theory]
    [InlineData(0, 0, 0, 1, 0, 0)]
    [InlineData(1, 2, 3, -4, 2, 10)]
    [InlineData(5, 5, 5, 5, -5, 5.1f)]
    public void LookAt_PlacesObjectAtFromFacingTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        // This is an object's placement, not a view matrix: the local origin goes to from, and
        // local +z points at to.
        Matrix4x4 m = Matrix4x4.LookAt(from, to, Vector3.Up);
        MathAssert.Near(from, m.MultiplyPoint3x4(Vector3.Zero));
        MathAssert.Near((to - from).Normalized, m.MultiplyVector(Vector3.Forward));
        // Reaching the target after exactly the world distance also shows that the matrix adds no
        // scale.
        MathAssert.Near(to, m.MultiplyPoint3x4(Vector3.Forward * Vector3.Distance(from, to)), 1e-3f);
        // In the last row the direction is almost straight down, and the up axis keeps a y of only
        // about 0.01, so the test asks for its sign alone.
        Assert.True(m.MultiplyVector(Vector3.Up).y > 0f, "up flipped");
    }

    /// <summary>
    /// Scales here are positive, because a negative one cannot be read back axis by axis. The third
    /// row spans a ratio of 10,000 between axes.
    /// </summary>
    public static TheoryData<Vector3, Vector3> DecomposeCases => new()
    {
        { new Vector3(30, 45, 60), new Vector3(1, 1, 1) },
        { new Vector3(-10, 200, 5), new Vector3(2, 0.5f, 3) },
        { new Vector3(0, 179, 0), new Vector3(0.01f, 100, 1) },
        { new Vector3(170, 0, 0), new Vector3(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(DecomposeCases))]
    public void RotationAndLossyScale_RecoverTrsInputs(Vector3 euler, Vector3 scale)
    {
        Quaternion q = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(3, -1, 2), q, scale);
        MathAssert.Near(scale, m.LossyScale, 1e-3f);
        MathAssert.SameRotation(q, m.Rotation, 0.02f);
    }

    [Fact]
    public void RotationAndLossyScale_RebuildMirroredMatrix()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(20, 40, 60), new Vector3(1, -2, 3));
        Vector3 s = m.LossyScale;
        // Which axis carries the minus sign is ambiguous, since mirroring y equals mirroring x
        // plus a half turn. The test therefore checks the sign of the product and that the parts
        // rebuild the matrix.
        Assert.True(s.x * s.y * s.z < 0f, "mirroring lost");
        MathAssert.Near(m, Matrix4x4.TRS(m.GetPosition(), m.Rotation, s), 1e-4f);
    }

    /// <summary>
    /// Fills each cell with row * 4 + column, so a swapped or misplaced cell shows up as a wrong
    /// number.
    /// </summary>
    private static Matrix4x4 Numbered()
    {
        Matrix4x4 m = default;
        for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
            m[r, c] = r * 4 + c;
        return m;
    }
}
