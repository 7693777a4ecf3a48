/*
 * Pins down the rotation conventions and edge cases of Quaternion: degrees, a left-handed basis,
 * z-x-y Euler order, and products whose right operand acts first. Reference turns with known
 * results come first, and later tests build expected values from AngleAxis and Euler, so a break
 * in either of those shows up in many tests at once. Results are mostly compared as rotations or
 * by their effect on vectors, because q and -q are the same turn. Degenerate input such as zero
 * directions, parallel up vectors, opposite vectors and gimbal lock must still give usable
 * rotations.
 */
namespace Lumaron.Engine.Tests.Maths;

public class QuaternionTests
{
    /// <summary>
    /// Columns are a label, the rotation, an input vector and the expected output. The label goes
    /// into the assertion so that a failing row can be recognised.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3, Vector3> ReferenceRotations => new()
    {
        { "Euler(0,90,0) forward", Quaternion.Euler(0, 90, 0), Vector3.Forward, Vector3.Right },
        { "Euler(90,0,0) forward", Quaternion.Euler(90, 0, 0), Vector3.Forward, Vector3.Down },
        { "Euler(0,0,90) right", Quaternion.Euler(0, 0, 90), Vector3.Right, Vector3.Up },
        { "LookRotation(right, up) forward", Quaternion.LookRotation(Vector3.Right, Vector3.Up), Vector3.Forward, Vector3.Right },
        {
            "Euler(30,45,60) vs AngleAxis product", Quaternion.Euler(30, 45, 60), new Vector3(1, 2, 3),
            Quaternion.AngleAxis(45, Vector3.Up) * (Quaternion.AngleAxis(30, Vector3.Right) *
                                                    (Quaternion.AngleAxis(60, Vector3.Forward) * new Vector3(1, 2, 3)))
        },
        { "Euler(0,0,90) up", Quaternion.Euler(0, 0, 90), Vector3.Up, Vector3.Left },
        { "Euler(0,180,0) right", Quaternion.Euler(0, 180, 0), Vector3.Right, Vector3.Left },
        { "Euler(0,-90,0) forward", Quaternion.Euler(0, -90, 0), Vector3.Forward, Vector3.Left },
        { "Euler(90,0,0) up", Quaternion.Euler(90, 0, 0), Vector3.Up, Vector3.Forward },
        // Two-axis turns pin the order: z first, then x, then y.
        { "Euler(90,90,0) forward", Quaternion.Euler(90, 90, 0), Vector3.Forward, Vector3.Down },
        { "Euler(90,90,0) up", Quaternion.Euler(90, 90, 0), Vector3.Up, Vector3.Right },
        { "Euler(0,90,90) right", Quaternion.Euler(0, 90, 90), Vector3.Right, Vector3.Up },
        { "Euler(90,0,90) right", Quaternion.Euler(90, 0, 90), Vector3.Right, Vector3.Forward },
        { "LookRotation(back, up) right", Quaternion.LookRotation(Vector3.Back, Vector3.Up), Vector3.Right, Vector3.Left },
        { "AngleAxis(90, right) forward", Quaternion.AngleAxis(90, Vector3.Right), Vector3.Forward, Vector3.Down },
    };

    [Theory]
    [MemberData(nameof(ReferenceRotations))]
    public void ReferenceRotationsTurnVectorsAsExpected(string name, Quaternion rotation, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, rotation * input, 1e-4f, name);
    }

    /// <summary>
    /// The third row uses angles beyond a full turn: -300 must act as 60, and 720 as no roll at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(89, -300, 720)]
    [InlineData(0, 0, 0)]
    public void Euler_EqualsComposedAngleAxis(float x, float y, float z)
    {
        // The rightmost factor acts on a vector first, so this product rolls about z, pitches
        // about x and then yaws about y.
        Quaternion expected = Quaternion.AngleAxis(y, Vector3.Up) * Quaternion.AngleAxis(x, Vector3.Right) *
                              Quaternion.AngleAxis(z, Vector3.Forward);
        Quaternion actual = Quaternion.Euler(x, y, z);
        MathAssert.SameRotation(expected, actual);
        // Both overloads get the same numbers, so they must agree exactly and not just as
        // rotations.
        Assert.Equal(actual, Quaternion.Euler(new Vector3(x, y, z)));
    }

    /// <summary>
    /// Every pitch lies strictly between -90 and 90. Past that range a different x, y, z triple
    /// describes the same turn, and the inputs would not come back one by one.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -100)]
    [InlineData(80, 300, 359)]
    [InlineData(-80, 0, 180)]
    [InlineData(0, 0, 0)]
    [InlineData(30, -200, 75)]
    [InlineData(0.5f, 359.5f, 0.25f)]
    public void EulerAngles_RoundTripsOutsideGimbalLock(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;

        for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.99999f);
        // Angles are reported from 0 upward, so an input of -45 returns as 315; the comparison has
        // to ignore whole turns.
        MathAssert.SameAngle(x, e.x, 2e-3f, "x");
        MathAssert.SameAngle(y, e.y, 2e-3f, "y");
        MathAssert.SameAngle(z, e.z, 2e-3f, "z");
        MathAssert.SameRotation(q, Quaternion.Euler(e));
    }

    [Fact]
    public void EulerAngles_RoundTripsAcrossAGrid()
    {
        // Eleven pitches from -85 to 85 and twelve values each of yaw and roll give 1584
        // combinations. The step of 17 stops short of 90, where yaw and roll can no longer be told
        // apart.
        for (float x = -85f; x <= 85f; x += 17f)
        for (float y = -180f; y < 360f; y += 45f)
        for (float z = -180f; z < 360f; z += 45f)
        {
            Quaternion q = Quaternion.Euler(x, y, z);
            Vector3 e = q.EulerAngles;
            MathAssert.SameAngle(x, e.x, 2e-3f, $"x of ({x}, {y}, {z})");
            MathAssert.SameAngle(y, e.y, 2e-3f, $"y of ({x}, {y}, {z})");
            MathAssert.SameAngle(z, e.z, 2e-3f, $"z of ({x}, {y}, {z})");
        }
    }

    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    [InlineData(90, 0, 0)]
    [InlineData(270, 200, -45)]
    public void EulerAngles_AtGimbalLockStillDescribesTheSameRotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;
        // With pitch at 90 or -90 (270 is the same as -90), yaw and roll turn about the same line
        // and only their combination is fixed. So y and z are not compared; the angles just have
        // to rebuild the rotation. The wider tolerance allows for pitch being very sensitive to
        // rounding near the pole.
        MathAssert.SameAngle(x, e.x, 0.05f, "x");
        MathAssert.SameRotation(q, Quaternion.Euler(e), 0.05f);
    }

    [Fact]
    public void EulerAngles_SetterBuildsTheRotation()
    {
        var q = Quaternion.Identity;
        q.EulerAngles = new Vector3(30, 45, 60);
        MathAssert.SameRotation(Quaternion.Euler(30, 45, 60), q);
    }

    /// <summary>
    /// Columns are forward and up. Neither has to be unit length, nor do they have to be
    /// perpendicular to each other.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(1, 0, 0), Vector3.Up },
        { new Vector3(0, 0, -1), Vector3.Up },
        { new Vector3(1, 2, 3), Vector3.Up },
        { new Vector3(0, 0, 5), new Vector3(1, 1, 0) },
        { new Vector3(-2, -1, 0.5f), new Vector3(0, 0, 1) },
        // Up parallel to forward still has to aim forward correctly.
        { new Vector3(0, 1, 0), Vector3.Up },
        { new Vector3(0, -3, 0), Vector3.Up },
        { new Vector3(2, 0, 0), new Vector3(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_AimsForwardAndKeepsUpAsCloseAsPossible(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quaternion.LookRotation(forward, up);
        Vector3 f = forward.Normalized;
        // Length is checked on the raw components, apart from the checks below that look at
        // rotated axes.
        Assert.True(MathF.Abs(new Vector4(q.x, q.y, q.z, q.w).Magnitude - 1f) < 1e-4f, "not unit length");
        MathAssert.Near(f, q * Vector3.Forward);

        Vector3 localUp = q * Vector3.Up;
        Vector3 localRight = q * Vector3.Right;
        MathAssert.Near(0f, Vector3.Dot(localUp, f), 1e-4f, "up ⟂ forward");
        MathAssert.Near(0f, Vector3.Dot(localRight, f), 1e-4f, "right ⟂ forward");
        // Left-handed basis: right × up = forward.
        MathAssert.Near(f, Vector3.Cross(localRight, localUp));

        // The best possible up is the requested one with its forward part removed. If up is
        // parallel to forward, as in the last three rows, nothing is left to normalize, so this
        // check is skipped and the ones above still apply.
        Vector3 upInPlane = Vector3.ProjectOnPlane(up, f);
        if (upInPlane.Magnitude > 1e-3f) MathAssert.Near(upInPlane.Normalized, localUp);
    }

    /// <summary>
    /// Positive pitch tips forward down, so looking straight up is -90 and straight down is 90. The
    /// second row has length 2 to show that only direction counts.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, -90)]
    [InlineData(0, -2, 0, 90)]
    public void LookRotation_StraightUpOrDownIsAPurePitch(float fx, float fy, float fz, float pitch)
    {
        // Same as tilting a level view, so right stays +x instead of flipping.
        MathAssert.SameRotation(Quaternion.Euler(pitch, 0, 0), Quaternion.LookRotation(new Vector3(fx, fy, fz), Vector3.Up));
    }

    [Fact]
    public void LookRotation_ZeroForwardIsIdentity()
    {
        // A zero vector gives no direction to aim at; the result must be the identity rather than
        // NaN components.
        Quaternion q = Quaternion.LookRotation(Vector3.Zero, Vector3.Up);
        MathAssert.SameRotation(Quaternion.Identity, q, 1e-4f);
    }

    [Fact]
    public void LookRotation_MatchesEulerYaw()
    {
        for (float yaw = -170f; yaw < 180f; yaw += 37f)
        {
            Vector3 dir = Quaternion.Euler(0, yaw, 0) * Vector3.Forward;
            // The overload without an up vector must keep the view level, which makes the result a
            // pure yaw.
            MathAssert.SameRotation(Quaternion.Euler(0, yaw, 0), Quaternion.LookRotation(dir));
        }
    }

    /// <summary>
    /// Covers vectors of unequal length, a pair that is already aligned, and three exactly opposite
    /// pairs.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.Forward, Vector3.Right },
        { new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 2) },
        { Vector3.Up, Vector3.Up * 4 },
        { Vector3.Up, Vector3.Down },
        { Vector3.Right, Vector3.Left },
        { new Vector3(1, 1, 1), new Vector3(-1, -1, -1) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_TurnsFromOntoToByTheAngleBetween(Vector3 from, Vector3 to)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);
        // For opposite vectors the cross product is zero and any perpendicular axis will do. The
        // test therefore checks where from lands and how far it turned, not the axis.
        MathAssert.Near(to.Normalized, q * from.Normalized);
        // Equal angles rule out extra twist about the target: forward to right has to be a turn of
        // exactly 90 degrees.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.Identity, q), 0.05f);
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-170, 20, 95)]
    public void Inverse_UndoesTheRotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        var v = new Vector3(0.3f, -2f, 5f);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
        MathAssert.SameRotation(Quaternion.Identity, q * Quaternion.Inverse(q));

        // A non-unit quaternion still inverts under multiplication.
        var scaled = new Quaternion(q.x * 3, q.y * 3, q.z * 3, q.w * 3);
        // The scaled quaternion has length 3, so the inverse must divide the conjugate by 9. A
        // bare conjugate would give w = 9 here instead of 1.
        Quaternion p = scaled * Quaternion.Inverse(scaled);
        MathAssert.Near(new Vector4(0, 0, 0, 1), new Vector4(p.x, p.y, p.z, p.w));
    }

    [Fact]
    public void Multiplication_AppliesRightOperandFirst()
    {
        Quaternion a = Quaternion.Euler(10, 80, -30);
        Quaternion b = Quaternion.AngleAxis(70, new Vector3(1, 2, -1));
        var v = new Vector3(1, -1, 2);
        MathAssert.Near(a * (b * v), (a * b) * v);
        // Turn forward to right (yaw) after tipping it down (pitch): the pitch must act first.
        MathAssert.Near(Vector3.Down, Quaternion.AngleAxis(90, Vector3.Up) * Quaternion.AngleAxis(90, Vector3.Right) * Vector3.Forward);
    }

    /// <summary>
    /// Columns are start yaw, end yaw, t and expected yaw. A t of 1.5 stops at 90 and -1 stays at
    /// 0. In the last row the ends are 0.01 degrees apart, where dividing by the sine of the angle
    /// between them becomes unstable.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0.5f, 45)]
    [InlineData(0, 90, 0.25f, 22.5f)]
    [InlineData(-60, 60, 0.5f, 0)]
    [InlineData(0, 90, 1.5f, 90)]
    [InlineData(0, 90, -1f, 0)]
    [InlineData(10, 10.01f, 0.5f, 10.005f)]
    public void Slerp_ClampsAndMovesAtConstantRate(float fromYaw, float toYaw, float t, float expectedYaw)
    {
        Quaternion a = Quaternion.AngleAxis(fromYaw, Vector3.Up);
        Quaternion b = Quaternion.AngleAxis(toYaw, Vector3.Up);
        MathAssert.SameRotation(Quaternion.AngleAxis(expectedYaw, Vector3.Up), Quaternion.Slerp(a, b, t));
    }

    [Fact]
    public void SlerpUnclamped_Extrapolates()
    {
        Quaternion b = Quaternion.AngleAxis(40, Vector3.Right);
        // One and a half times a 40 degree turn is 60 degrees, past the end point.
        MathAssert.SameRotation(Quaternion.AngleAxis(60, Vector3.Right), Quaternion.SlerpUnclamped(Quaternion.Identity, b, 1.5f));
    }

    [Fact]
    public void SlerpAndLerp_TakeTheShortArcWhenGivenTheNegatedQuaternion()
    {
        Quaternion a = Quaternion.AngleAxis(20, Vector3.Up);
        Quaternion b = Quaternion.AngleAxis(100, Vector3.Up);
        // The same rotation as b, but its dot product with a is negative (-cos 40, about -0.77).
        // Without a sign flip the blend would go the long way round, through 280 degrees instead
        // of 80.
        var negB = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        MathAssert.SameRotation(Quaternion.AngleAxis(60, Vector3.Up), Quaternion.Slerp(a, negB, 0.5f));
        // Normalized linear blending matches Slerp at the midpoint by symmetry, so both can expect
        // 60 here; other values of t would differ slightly.
        MathAssert.SameRotation(Quaternion.AngleAxis(60, Vector3.Up), Quaternion.Lerp(a, negB, 0.5f));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(45, 45)]
    [InlineData(180, 180)]
    [InlineData(270, 90)]
    [InlineData(-30, 30)]
    public void Angle_IsTheSmallestTurnBetween(float turn, float expected)
    {
        Quaternion a = Quaternion.Euler(12, 34, 56);
        // Multiplying on the left makes the turn between a and b exactly this AngleAxis, whatever
        // a is. Turns above 180 are measured the other way, so 270 counts as 90.
        Quaternion b = Quaternion.AngleAxis(turn, new Vector3(1, -2, 0.5f)) * a;
        MathAssert.Near(expected, Quaternion.Angle(a, b), 0.05f);
    }

    [Theory]
    [InlineData(90, 10, 10)]
    [InlineData(90, 200, 90)]
    [InlineData(30, 30, 30)]
    public void RotateTowards_StepsAtMostMaxDegrees(float total, float step, float expectedTurned)
    {
        Quaternion from = Quaternion.Euler(5, 5, 5);
        Quaternion to = Quaternion.AngleAxis(total, Vector3.Forward) * from;
        Quaternion result = Quaternion.RotateTowards(from, to, step);
        // The turned and remaining parts must add up to the total: 10 + 80 for the first row. A
        // step of 200 stops at the target, giving 90 + 0.
        MathAssert.Near(expectedTurned, Quaternion.Angle(from, result), 0.05f);
        MathAssert.Near(total - expectedTurned, Quaternion.Angle(result, to), 0.05f);
    }

    /// <summary>
    /// Angles above 180 are kept as given: 300 must not come back as 60 about the opposite axis.
    /// Axes may be any non-zero length going in and come out normalized.
    /// </summary>
    [Theory]
    [InlineData(45, 0, 1, 0)]
    [InlineData(170, 1, 1, 1)]
    [InlineData(300, -1, 0, 2)]
    [InlineData(1, 0, 0, -1)]
    public void ToAngleAxis_RecoversAngleAxis(float angle, float ax, float ay, float az)
    {
        var axis = new Vector3(ax, ay, az);
        Quaternion.AngleAxis(angle, axis).ToAngleAxis(out float outAngle, out Vector3 outAxis);
        MathAssert.Near(angle, outAngle, 0.05f);
        MathAssert.Near(axis.Normalized, outAxis, 1e-3f);
    }

    [Fact]
    public void ToAngleAxis_OfIdentityIsZeroDegrees()
    {
        Quaternion.Identity.ToAngleAxis(out float angle, out Vector3 axis);
        Assert.Equal(0f, angle);
        // No turn means no particular axis, so any unit vector is accepted, but a zero one is not.
        MathAssert.Near(1f, axis.Magnitude);
    }

    [Fact]
    public void Equality_TreatsNegatedQuaternionAsSameButNotNearbyRotations()
    {
        Quaternion q = Quaternion.Euler(20, 30, 40);
        Assert.True(q == new Quaternion(-q.x, -q.y, -q.z, -q.w));
        // A turn of one degree moves the quaternion dot product only to about 0.99996, so the
        // tolerance of the operator has to be tighter than that.
        Assert.True(q != Quaternion.AngleAxis(1, Vector3.Up) * q);
        Assert.False(q != Quaternion.Euler(20, 30, 40));
    }

    [Fact]
    public void Normalize_ScalesToUnitAndDegenerateBecomesIdentity()
    {
        var q = new Quaternion(0, 3, 0, 4);
        q.Normalize();
        // The length is 5, from 3 and 4, which gives 0.6 and 0.8.
        MathAssert.Near(new Vector4(0, 0.6f, 0, 0.8f), new Vector4(q.x, q.y, q.z, q.w), 1e-6f);
        // A zero quaternion cannot be scaled to unit length, so Normalized falls back to the
        // identity.
        Assert.Equal(Quaternion.Identity, new Quaternion(0, 0, 0, 0).Normalized);
    }
}
