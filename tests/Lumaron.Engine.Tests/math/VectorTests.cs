/*
 * Checks the shared arithmetic of Vector2, Vector3 and Vector4: angles, products, interpolation,
 * clamping, damping, equality, formatting, conversions and indexing. Many tests run one set of
 * inputs through two or three of the types, relying on implicit conversions that drop or zero-fill
 * components. Zero-length input is expected to give zero results, not NaN. Two kinds of equality
 * matter when reading the assertions: the == operator allows a small difference, while Equals,
 * which Assert.Equal relies on, is exact.
 */
namespace Lumaron.Engine.Tests.Maths;

public class VectorTests
{
    /// <summary>
    /// Columns are a, b, the unsigned angle and the signed angle, which is positive
    /// counter-clockwise. Opposite vectors give +180, not -180, and a zero vector gives 0 for both.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 90, 90)]
    [InlineData(0, 1, 1, 0, 90, -90)]
    [InlineData(1, 0, -1, 0, 180, 180)]
    [InlineData(1, 1, 1, 0, 45, -45)]
    [InlineData(2, 0, 5, 0, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, -1, -1.7320508f, 120, -120)]
    public void Vector2_AngleAndSignedAngle(float ax, float ay, float bx, float by, float angle, float signed)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        MathAssert.Near(angle, Vector2.Angle(a, b), 1e-3f);
        MathAssert.Near(angle, Vector2.Angle(b, a), 1e-3f);
        MathAssert.Near(signed, Vector2.SignedAngle(a, b), 1e-3f);
    }

    /// <summary>
    /// Columns are a, b, the axis and the expected angle. Flipping the axis flips the sign, as the
    /// first two rows show. The last row uses vectors of length 1e-4, whose squared lengths
    /// multiply to 1e-16, and these must not be mistaken for zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 1, 0, 90)]
    [InlineData(0, 0, 1, 1, 0, 0, 0, -1, 0, -90)]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 1, 90)]
    [InlineData(1, 0, 0, 1, 1, 0, 0, 0, -1, -45)]
    [InlineData(1e-4f, 0, 0, 0, 0, 1e-4f, 0, -1, 0, 90)]
    public void Vector3_SignedAngleFollowsAngleAxisSense(float ax, float ay, float az, float bx, float by, float bz,
        float nx, float ny, float nz, float expected)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        var axis = new Vector3(nx, ny, nz);
        float signed = Vector3.SignedAngle(a, b, axis);
        MathAssert.Near(expected, signed, 1e-3f);
        MathAssert.Near(MathF.Abs(expected), Vector3.Angle(a, b), 1e-3f);
        // Rotating a by the signed angle about the axis must point it at b.
        MathAssert.Near(b.Normalized, Quaternion.AngleAxis(signed, axis) * a.Normalized, 1e-4f);
    }

    [Fact]
    public void Angle_OfZeroVectorIsZero()
    {
        // An angle to a zero vector is undefined, and a plain division by the lengths would give
        // NaN; 0 is the agreed answer.
        Assert.Equal(0f, Vector3.Angle(Vector3.Zero, Vector3.Up));
        Assert.Equal(0f, Vector2.Angle(Vector2.Right, Vector2.Zero));
    }

    [Fact]
    public void Cross_IsLeftHandedBasis()
    {
        Assert.True(Vector3.Cross(Vector3.Right, Vector3.Up) == Vector3.Forward);
        Assert.True(Vector3.Cross(Vector3.Up, Vector3.Forward) == Vector3.Right);
        Assert.True(Vector3.Cross(Vector3.Forward, Vector3.Right) == Vector3.Up);
        // Arbitrary vectors guard against a formula that happens to work for the unit axes alone.
        var a = new Vector3(1, -2, 3);
        var b = new Vector3(0.5f, 4, -1);
        Vector3 c = Vector3.Cross(a, b);
        MathAssert.Near(0f, Vector3.Dot(c, a), 1e-4f);
        MathAssert.Near(0f, Vector3.Dot(c, b), 1e-4f);
        Assert.True(Vector3.Cross(b, a) == -c);
    }

    /// <summary>
    /// clampedT is the t that Lerp should act as if it were given. At 1.5, Lerp stops at b = (5,
    /// -2, 7) while LerpUnclamped goes on to (7, -4, 9).
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1)]
    public void Lerp_ClampsButLerpUnclampedExtrapolates(float t, float clampedT)
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(5, -2, 7);
        MathAssert.Near(a + (b - a) * clampedT, Vector3.Lerp(a, b, t));
        MathAssert.Near(a + (b - a) * t, Vector3.LerpUnclamped(a, b, t));
        // Vector2.Lerp receives Vector3 arguments here, and the conversion drops z from both sides
        // of the comparison.
        MathAssert.Near((Vector2)(a + (b - a) * clampedT), (Vector3)Vector2.Lerp(a, b, t));
        MathAssert.Near(new Vector4(a, 1) + (new Vector4(b, 1) - new Vector4(a, 1)) * clampedT,
            Vector4.Lerp(new Vector4(a, 1), new Vector4(b, 1), t));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4.9f, 4.9f)]
    [InlineData(5, 5)]
    [InlineData(100, 5)]
    public void MoveTowards_StepsByMaxDeltaWithoutOvershoot(float maxDelta, float expectedTravel)
    {
        var from = new Vector3(1, 1, 1);
        var to = new Vector3(4, 5, 1); // 5 m away
        Vector3 r = Vector3.MoveTowards(from, to, maxDelta);
        MathAssert.Near(expectedTravel, Vector3.Distance(from, r), 1e-4f);
        // The step has to stay on the straight line to the target, not merely have the right
        // length.
        MathAssert.Near(0f, Vector3.Angle(to - from, r - from), 0.05f);

        // Both points have z = 1, so dropping z leaves the distance at 5 and the same expected
        // travel applies.
        Vector2 r2 = Vector2.MoveTowards(from, to, maxDelta);
        MathAssert.Near(expectedTravel, Vector2.Distance(from, r2), 1e-4f);
    }

    /// <summary>
    /// Lengths at or under the limit are left alone, so (3, 4, 0) stays 5 long under a limit of 10.
    /// The zero vector must stay zero.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, 10, 5)]
    [InlineData(3, 4, 0, 2.5f, 2.5f)]
    [InlineData(0, 0, 0, 1, 0)]
    public void ClampMagnitude_LimitsLengthKeepingDirection(float x, float y, float z, float max, float expectedLength)
    {
        var v = new Vector3(x, y, z);
        Vector3 c = Vector3.ClampMagnitude(v, max);
        MathAssert.Near(expectedLength, c.Magnitude);
        // A zero result has no direction to compare.
        if (expectedLength > 0) MathAssert.Near(v.Normalized, c.Normalized);
        // Holds because z is 0 in every row; a row with another z would need its own expected
        // length in 2D.
        MathAssert.Near(expectedLength, Vector2.ClampMagnitude(v, max).Magnitude);
    }

    /// <summary>
    /// No normal here has unit length, so the projection must divide by its squared length. In the
    /// first row the dot product is 8 and the squared length 4, giving along = (0, 4, 0) and across
    /// = (3, 0, 5).
    /// </summary>
    [Theory]
    [InlineData(3, 4, 5, 0, 2, 0)]
    [InlineData(1, 1, 0, 1, 1, 1)]
    [InlineData(-2, 7, 1, 0.3f, -0.2f, 5)]
    public void ProjectAndProjectOnPlane_SplitTheVector(float vx, float vy, float vz, float nx, float ny, float nz)
    {
        var v = new Vector3(vx, vy, vz);
        var n = new Vector3(nx, ny, nz);
        Vector3 along = Vector3.Project(v, n);
        Vector3 across = Vector3.ProjectOnPlane(v, n);
        MathAssert.Near(v, along + across);
        MathAssert.Near(0f, Vector3.Dot(across, n), 1e-4f);
        MathAssert.Near(0f, Vector3.Cross(along, n).Magnitude, 1e-4f);
    }

    [Fact]
    public void Project_OntoZeroIsZero()
    {
        // The squared length used as divisor would be 0 here; the result must be exactly zero, not
        // NaN.
        Assert.Equal(Vector3.Zero, Vector3.Project(new Vector3(1, 2, 3), Vector3.Zero));
    }

    /// <summary>
    /// Columns are direction, unit normal and result, following d - 2(d·n)n. The rows cover a 45
    /// degree bounce, a head-on hit that comes straight back, and a direction along the surface
    /// that does not change.
    /// </summary>
    [Theory]
    [InlineData(1, -1, 0, 0, 1, 0, 1, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1, 0, 0, -1)]
    [InlineData(1, 0, 0, 0, 1, 0, 1, 0, 0)]
    public void Reflect_MirrorsOffTheSurface(float dx, float dy, float dz, float nx, float ny, float nz,
        float rx, float ry, float rz)
    {
        var d = new Vector3(dx, dy, dz);
        var n = new Vector3(nx, ny, nz);
        MathAssert.Near(new Vector3(rx, ry, rz), Vector3.Reflect(d, n));
        MathAssert.Near(new Vector2(rx, ry), (Vector3)Vector2.Reflect(d, n));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    [InlineData(1f)]
    public void Slerp_RotatesDirectionAndLerpsLength(float t)
    {
        var a = new Vector3(2, 0, 0);
        var b = new Vector3(0, 0, 4);
        Vector3 r = Vector3.Slerp(a, b, t);
        // Length and angle are blended separately: at t = 0.5 the result is 3 long and 45 degrees
        // from a, whereas a straight blend would cut the corner and be shorter.
        MathAssert.Near(2 + 2 * t, r.Magnitude);
        MathAssert.Near(90 * t, Vector3.Angle(a, r), 1e-2f);
        MathAssert.Near(0f, r.y, 1e-5f, "left the plane");
    }

    [Fact]
    public void Slerp_OfOppositeVectorsPassesThroughAPerpendicular()
    {
        // Opposite vectors span no unique plane, so any perpendicular is accepted. Only the
        // length, halfway between 1 and 3, and the right angle are fixed.
        Vector3 r = Vector3.Slerp(Vector3.Right, Vector3.Left * 3, 0.5f);
        MathAssert.Near(2f, r.Magnitude);
        MathAssert.Near(90f, Vector3.Angle(Vector3.Right, r), 1e-2f);
    }

    /// <summary>
    /// Columns are smoothing time, time step and speed limit. The rows cover an ordinary frame, a
    /// step longer than the smoothing time, a binding speed limit, and a smoothing time of 0, which
    /// must not lead to a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f / 60f, float.PositiveInfinity)]
    [InlineData(0.3f, 0.5f, float.PositiveInfinity)]
    [InlineData(1f, 1f / 30f, 2f)]
    [InlineData(0f, 1f / 60f, float.PositiveInfinity)]
    public void SmoothDamp_ApproachesWithoutOvershootAndRespectsMaxSpeed(float smoothTime, float dt, float maxSpeed)
    {
        var target = new Vector3(10, -5, 2);
        Vector3 current = Vector3.Zero;
        Vector3 velocity = Vector3.Zero;
        float previous = Vector3.Distance(current, target);
        for (int i = 0; i < 2000; i++)
        {
            // SmoothDamp keeps its state in velocity, so the same variable has to be passed back
            // on every step.
            Vector3 next = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, dt, maxSpeed);
            float dist = Vector3.Distance(next, target);
            // The distance may never grow, and the next check forbids stepping backwards; together
            // they rule out overshoot.
            Assert.True(dist <= previous + 1e-5f, $"moved away at step {i}");
            Assert.True(Vector3.Dot(next - current, target - current) >= -1e-6f, $"reversed at step {i}");
            // With a limit of 2 and 30 steps a second, a step may cover about 0.067; the extra 1
            // percent absorbs rounding. The distance of about 11.4 then takes at least 171 steps,
            // well within the 2000 allowed.
            if (!float.IsPositiveInfinity(maxSpeed))
                Assert.True(Vector3.Distance(next, current) <= maxSpeed * dt * 1.01f + 1e-5f, $"too fast at step {i}");
            current = next;
            previous = dist;
        }
        MathAssert.Near(target, current, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_WithZeroDeltaTimeStaysPut()
    {
        // The velocity starts non-zero, so staying put has to come from the zero time step.
        // Deriving a velocity by dividing by that step would produce NaN.
        Vector3 v = Vector3.One;
        Vector3 r = Vector3.SmoothDamp(new Vector3(1, 2, 3), Vector3.Zero, ref v, 0.5f, 0f);
        Assert.Equal(new Vector3(1, 2, 3), r);
        Assert.False(float.IsNaN(v.x));
    }

    [Fact]
    public void Normalize_GivesUnitLengthAndZeroForTinyVectors()
    {
        var v = new Vector3(3, 0, 4);
        v.Normalize();
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), v);
        // Lengths this small are treated as zero instead of being blown up into a unit vector of
        // doubtful direction.
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0, 0).Normalized);
        Assert.Equal(Vector2.Zero, new Vector2(0, 1e-7f).Normalized);
        MathAssert.Near(1f, new Vector2(-5, 12).Normalized.Magnitude, 1e-6f);
        MathAssert.Near(1f, new Vector4(1, 2, 3, 4).Normalized.Magnitude, 1e-6f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(5e-6f, true)]
    [InlineData(2e-5f, false)]
    [InlineData(1e-3f, false)]
    public void Equality_ToleratesDifferencesBelow1e5(float offset, bool equal)
    {
        var a = new Vector3(100, -3, 0.5f);
        // Floats near 100 are about 7.6e-6 apart, so an offset of 5e-6 is stored as 7.6e-6 and
        // 2e-5 as 2.3e-5. Both stay on their own side of 1e-5, but offsets nearer the limit could
        // cross it.
        var b = new Vector3(100 + offset, -3, 0.5f);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, new Vector2(1, 2) == new Vector2(1, 2 + offset));
        Assert.Equal(equal, new Vector4(1, 2, 3, 4) == new Vector4(1, 2, 3, 4 + offset));
    }

    [Fact]
    public void Equals_IsExactAndConsistentWithHashCode()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(1, 2, 3 + 1e-6f);
        Assert.True(a == b);
        // Tolerant equality is not transitive and cannot agree with a hash code, so Equals
        // compares exactly; hashed collections depend on that.
        Assert.False(a.Equals(b));
        Assert.Equal(a.GetHashCode(), new Vector3(1, 2, 3).GetHashCode());
    }

    [Fact]
    public void ToString_UsesTwoDecimalsAndInvariantCulture()
    {
        Assert.Equal("(1.00, -2.50)", new Vector2(1, -2.5f).ToString());
        // Values are rounded, not cut off: 3.456 prints as 3.46. The decimal point must not change
        // with the machine's regional settings.
        Assert.Equal("(0.12, 3.46, 100.00)", new Vector3(0.123f, 3.456f, 100).ToString());
        Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1, 2, 3, 4).ToString());
    }

    [Fact]
    public void Conversions_PadWithZeroAndDropExtraComponents()
    {
        Vector3 fromV2 = new Vector2(1, 2);
        Assert.Equal(new Vector3(1, 2, 0), fromV2);
        Vector2 fromV3 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector2(1, 2), fromV3);
        // The added w is 0, which makes the result a direction. To transform a point by a matrix,
        // build it with new Vector4(v, 1) instead.
        Vector4 fromV3To4 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector4(1, 2, 3, 0), fromV3To4);
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)new Vector4(1, 2, 3, 9));
    }

    [Fact]
    public void Indexers_ReadWriteComponentsAndRejectOutOfRange()
    {
        var v = new Vector3(1, 2, 3);
        v[2] = 7;
        Assert.Equal(new[] { 1f, 2f, 7f }, new[] { v[0], v[1], v[2] });
        var w = new Vector4(1, 2, 3, 4);
        w[3] = -1;
        Assert.Equal(-1f, w.w);
        var u = new Vector2(5, 6);
        u[0] = 0;
        Assert.Equal(new Vector2(0, 6), u);
        // Both ends are covered: one past the last component for Vector3 and Vector4, and -1 for
        // Vector2.
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        Assert.Throws<IndexOutOfRangeException>(() => u[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => w[4]);
    }

    [Fact]
    public void MinMaxAndScale_AreComponentWise()
    {
        var a = new Vector3(1, -5, 3);
        var b = new Vector3(-2, 4, 3);
        Assert.Equal(new Vector3(-2, -5, 3), Vector3.Min(a, b));
        Assert.Equal(new Vector3(1, 4, 3), Vector3.Max(a, b));
        Assert.Equal(new Vector3(-2, -20, 9), Vector3.Scale(a, b));
        Assert.Equal(new Vector2(-2, -20), Vector2.Scale(a, b));
        // Converting to Vector4 sets w to 0 on both sides, so the dot product stays -2 - 20 + 9 =
        // -13.
        MathAssert.Near(Vector3.Dot(a, b), Vector4.Dot(a, b));
    }
}
