/*
 * Fixes the numeric conventions of Mathf: rounding, wrapping, angles, interpolation, damping,
 * colour curves and powers of two. Most tests are tables of inputs and expected results, chosen at
 * the points where plausible implementations differ, such as halves, negatives, zero and equal
 * ends. The damping tests instead run a simulation step by step, carrying position and velocity
 * from one call to the next.
 */
namespace Lumaron.Engine.Tests.Maths;

public class MathfTests
{
    /// <summary>
    /// Ties go to the even neighbour, so 1.5 and 2.5 both give 2; rounding halves away from zero
    /// would give 3 for the latter.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.4f, -2)]
    public void RoundToInt_RoundsHalfToEven(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, (int)Mathf.Round(value));
    }

    /// <summary>
    /// The negative row separates floor from a plain cast, which would turn -2.2 into -2 instead of
    /// -3.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2, 3)]
    [InlineData(-2.2f, -3, -2)]
    [InlineData(4f, 4, 4)]
    public void FloorAndCeilToInt(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    /// <summary>
    /// The tiny negative row rules out treating values near zero as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-1e-20f, -1f)]
    public void Sign_IsOneForZero(float value, float expected) => Assert.Equal(expected, Mathf.Sign(value));

    /// <summary>
    /// The result lies from 0 up to but not including the length, so 720 gives 0, not 360. For -10
    /// the remainder operator alone would give -10; it has to be lifted to 350.
    /// </summary>
    [Theory]
    [InlineData(370, 360, 10)]
    [InlineData(-10, 360, 350)]
    [InlineData(720, 360, 0)]
    [InlineData(-0.25f, 1, 0.75f)]
    [InlineData(5.5f, 2, 1.5f)]
    public void Repeat_WrapsIntoHalfOpenRange(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathf.Repeat(t, length), 1e-4f);

    /// <summary>
    /// One full cycle is twice the length. With length 2, 2.5 is on the way back at 4 - 2.5 = 1.5,
    /// and -0.5 wraps to 3.5, which gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1.5f, 2, 1.5f)]
    [InlineData(2.5f, 2, 1.5f)]
    [InlineData(4, 2, 0)]
    [InlineData(-0.5f, 2, 0.5f)]
    [InlineData(7, 3, 1)]
    public void PingPong_BouncesBetweenZeroAndLength(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathf.PingPong(t, length), 1e-4f);

    /// <summary>
    /// A half turn is reported as +180, and just beyond it the sign flips: 190 becomes -170. Whole
    /// turns drop out, so 720 counts as 0.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 20)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 190, -170)]
    [InlineData(720, -45, -45)]
    public void DeltaAngle_IsShortestSignedTurn(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1e-3f);

    /// <summary>
    /// From -170 to 170 the short way is -20, and a quarter of it gives -175. The comparison
    /// ignores whole turns, so 360 and 0 are the same answer.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 360)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 90, 2f, 90)]
    [InlineData(-170, 170, 0.25f, -175)]
    public void LerpAngle_GoesTheShortWayAndClamps(float a, float b, float t, float expected) =>
        MathAssert.SameAngle(expected, Mathf.LerpAngle(a, b, t));

    /// <summary>
    /// From 350 to 20 the short way is 30, so a step of 100 stops at the target. From 10 to 300 it
    /// is -70, so the angle falls.
    /// </summary>
    [Theory]
    [InlineData(350, 20, 10, 0)]
    [InlineData(350, 20, 100, 20)]
    [InlineData(10, 300, 5, 5)]
    public void MoveTowardsAngle_CrossesZeroTheShortWay(float current, float target, float maxDelta, float expected) =>
        MathAssert.SameAngle(expected, Mathf.MoveTowardsAngle(current, target, maxDelta));

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 30, 10)]
    [InlineData(5, -5, 2, 3)]
    [InlineData(1, 1, 2, 1)]
    public void MoveTowards_StepsWithoutOvershoot(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// Reversed ends still work: (3.5 - 4) / (2 - 4) = 0.25. Equal ends must give 0 rather than
    /// divide by zero.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 3, 0.5f)]
    [InlineData(2, 4, 5, 1f)]
    [InlineData(2, 4, 0, 0f)]
    [InlineData(4, 2, 3.5f, 0.25f)]
    [InlineData(3, 3, 3, 0f)]
    public void InverseLerp_ClampsAndHandlesEqualEnds(float a, float b, float v, float expected)
    {
        Assert.Equal(expected, Mathf.InverseLerp(a, b, v));
        // Lerp can restore v only if nothing was clamped, so results at 0 or 1 are skipped.
        if (a != b && expected > 0 && expected < 1) MathAssert.Near(v, Mathf.Lerp(a, b, expected));
    }

    [Theory]
    [InlineData(-1, 10)]
    [InlineData(0, 10)]
    [InlineData(0.5f, 15)]
    [InlineData(1, 20)]
    [InlineData(2, 20)]
    public void Lerp_ClampsT(float t, float expected)
    {
        Assert.Equal(expected, Mathf.Lerp(10, 20, t));
        // The unclamped form runs past the ends: -1 gives 0 and 2 gives 30.
        Assert.Equal(10 + 10 * t, Mathf.LerpUnclamped(10, 20, t));
    }

    [Fact]
    public void SmoothStep_HasFlatEndsAndPassesMidpoint()
    {
        Assert.Equal(2f, Mathf.SmoothStep(2, 6, -1));
        Assert.Equal(6f, Mathf.SmoothStep(2, 6, 3));
        MathAssert.Near(4f, Mathf.SmoothStep(2, 6, 0.5f), 1e-6f);
        // Slope at the ends is zero: a small step moves far less than linearly.
        Assert.True(Mathf.SmoothStep(0, 1, 0.01f) < 0.001f);
        Assert.True(Mathf.SmoothStep(0, 1, 0.99f) > 0.999f);
    }

    /// <summary>
    /// The allowed gap scales with the operands, so near 1000 a difference of about 0.0001 passes.
    /// Against zero, even 1e-30 counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(0f, 0f, true)]
    public void Approximately_IsRelative(float a, float b, bool expected) =>
        Assert.Equal(expected, Mathf.Approximately(a, b));

    [Fact]
    public void MinMax_WorkForPairsAndLists()
    {
        Assert.Equal(-3f, Mathf.Min(4f, -3f, 8f, 0f));
        Assert.Equal(8f, Mathf.Max(4f, -3f, 8f, 0f));
        Assert.Equal(2, Mathf.Max(2, 1));
        // An empty list yields 0 instead of throwing.
        Assert.Equal(0f, Mathf.Max(ReadOnlySpan<float>.Empty));
        Assert.Equal(-1f, Mathf.Clamp(-5f, -1f, 1f));
        Assert.Equal(1f, Mathf.Clamp01(1.5f));
        Assert.Equal(7, Mathf.Clamp(9, 0, 7));
    }

    [Theory]
    [InlineData(0.3f, 1f / 60f, float.PositiveInfinity)]
    [InlineData(0.3f, 0.25f, float.PositiveInfinity)]
    [InlineData(2f, 1f / 60f, 1f)]
    public void SmoothDamp_ConvergesMonotonically(float smoothTime, float dt, float maxSpeed)
    {
        // The velocity is passed by reference and must persist between steps; resetting it would
        // restart the motion each time. In the capped row, 5000 steps of 1/60 s give about 83 s,
        // ample for 10 units at speed 1.
        float current = -4f, velocity = 0f, target = 6f;
        for (int i = 0; i < 5000; i++)
        {
            float next = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, dt, maxSpeed);
            // Each step may neither move back nor pass the target, even when a step of 0.25 is
            // close to the smoothing time of 0.3.
            Assert.True(next >= current - 1e-6f && next <= target + 1e-6f, $"step {i}: {current} -> {next}");
            if (!float.IsPositiveInfinity(maxSpeed)) Assert.True(next - current <= maxSpeed * dt * 1.01f + 1e-6f);
            current = next;
        }
        MathAssert.Near(target, current, 1e-3f);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(4)]
    [InlineData(2)]
    public void SmoothDamp_TracksACriticallyDampedSpringAtAnyFrameRate(int stepsPerSecond)
    {
        // From rest with smoothTime 1 (ω = 2), the remaining gap after one second is (1 + 2)·e^-2.
        float current = 0f, velocity = 0f;
        for (int i = 0; i < stepsPerSecond; i++)
            current = Mathf.SmoothDamp(current, 1f, ref velocity, 1f, 1f / stepsPerSecond);
        // The expected position is about 0.594, whether the second is cut into 60 steps or 2.
        MathAssert.Near(1f - 3f * MathF.Exp(-2f), current, 2e-3f);
    }

    /// <summary>
    /// 0.04045 is where the sRGB curve changes from its straight part, a division by 12.92, to its
    /// power part.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.04045f, 0.04045f / 12.92f)]
    [InlineData(0.5f, 0.21404114f)]
    [InlineData(1, 1)]
    public void GammaToLinear_FollowsSrgbCurveAndInverts(float encoded, float linear)
    {
        MathAssert.Near(linear, Mathf.GammaToLinearSpace(encoded), 1e-5f);
        MathAssert.Near(encoded, Mathf.LinearToGammaSpace(linear), 1e-5f);
    }

    /// <summary>
    /// A power of two is returned unchanged, 65 goes up to 128, and zero and negatives give 1, the
    /// smallest power.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(64, true, 64)]
    [InlineData(65, false, 128)]
    [InlineData(0, false, 1)]
    [InlineData(-8, false, 1)]
    public void PowerOfTwoHelpers(int value, bool isPow2, int next)
    {
        Assert.Equal(isPow2, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
    }
}
