/*
 * Computes easing curves as pure functions of progress, each clamping its input before evaluating.
 * Every Out curve is its In curve turned around, Out(t) = 1 - In(1 - t), and the InOut curves join
 * a half-size In to a half-size Out at t = 0.5. The bounce family rests on OutBounce alone, which
 * the other two rescale and flip.
 */
namespace Lumaron.Engine.Maths;

/// <summary>
/// Easing curves mapping progress t in 0..1 to an eased value with f(0) = 0 and f(1) = 1. Back and elastic
/// curves overshoot in between. Input outside 0..1 is clamped: tweens pass raw elapsed/duration.
/// </summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// One more than the overshoot, so that the two terms differ by exactly 1 and InBack ends at 1.
    /// </summary>
    private const float BackCubic = BackOvershoot + 1f;
    /// <summary>
    /// The sine argument is 10t times this, so one full swing takes 0.3 of the progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// Equals BounceDivisor squared, so the first parabola reaches 1 exactly at t = 1 / 2.75.
    /// Change the two together.
    /// </summary>
    private const float BounceScale = 7.5625f;
    private const float BounceDivisor = 2.75f;

    public static float Linear(float t) => Mathf.Clamp01(t);

    public static float InQuad(float t)
    {
        t = Mathf.Clamp01(t);
        return t * t;
    }

    public static float OutQuad(float t)
    {
        // Works on the remaining progress: at t = 0.5 this returns 0.75 where InQuad returns 0.25.
        float u = 1f - Mathf.Clamp01(t);
        return 1f - u * u;
    }

    public static float InOutQuad(float t)
    {
        t = Mathf.Clamp01(t);
        if (t < 0.5f) return 2f * t * t;
        // Runs from 1 down to 0 over the second half; at t = 0.5 both branches give 0.5, so there
        // is no jump.
        float u = 2f - 2f * t;
        return 1f - u * u * 0.5f;
    }

    public static float InCubic(float t)
    {
        t = Mathf.Clamp01(t);
        return t * t * t;
    }

    public static float OutCubic(float t)
    {
        float u = 1f - Mathf.Clamp01(t);
        return 1f - u * u * u;
    }

    public static float InOutCubic(float t)
    {
        t = Mathf.Clamp01(t);
        if (t < 0.5f) return 4f * t * t * t;
        float u = 2f - 2f * t;
        return 1f - u * u * u * 0.5f;
    }

    public static float InSine(float t) => 1f - MathF.Cos(Mathf.Clamp01(t) * MathF.PI * 0.5f);

    public static float OutSine(float t) => MathF.Sin(Mathf.Clamp01(t) * MathF.PI * 0.5f);

    public static float InOutSine(float t) => 0.5f - 0.5f * MathF.Cos(Mathf.Clamp01(t) * MathF.PI);

    /// <summary>Pulls back below 0 (about −10%) before heading to 1.</summary>
    public static float InBack(float t)
    {
        t = Mathf.Clamp01(t);
        // Negative until t reaches about 0.63, where the bracket changes sign.
        return t * t * (BackCubic * t - BackOvershoot);
    }

    /// <summary>Overshoots 1 (about +10%) before settling.</summary>
    public static float OutBack(float t)
    {
        // Runs from -1 to 0; at -1 the bracket is -1, which cancels the leading 1 and gives 0.
        float u = Mathf.Clamp01(t) - 1f;
        return 1f + u * u * (BackCubic * u + BackOvershoot);
    }

    public static float InElastic(float t)
    {
        t = Mathf.Clamp01(t);
        // The closed form only approaches the endpoints; pin them exactly.
        if (t == 0f || t == 1f) return t;
        // The power is an envelope growing from about 0.001 to 1 around the oscillating sine.
        return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
    }

    public static float OutElastic(float t)
    {
        t = Mathf.Clamp01(t);
        // Pinned as in InElastic: at t = 1 the formula would leave about 1.0005.
        if (t == 0f || t == 1f) return t;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
    }

    public static float InBounce(float t) => 1f - OutBounce(1f - Mathf.Clamp01(t));

    /// <summary>Four parabolic hops of decreasing height, each landing on 1.</summary>
    public static float OutBounce(float t)
    {
        t = Mathf.Clamp01(t);
        if (t < 1f / BounceDivisor) return BounceScale * t * t;
        if (t < 2f / BounceDivisor)
        {
            // Centres t on the hop, whose lowest point is the added constant. At either edge t is
            // ±0.5 / 2.75, adding 0.25 to 0.75 and so meeting its neighbours at 1.
            t -= 1.5f / BounceDivisor;
            return BounceScale * t * t + 0.75f;
        }
        if (t < 2.5f / BounceDivisor)
        {
            t -= 2.25f / BounceDivisor;
            return BounceScale * t * t + 0.9375f;
        }
        t -= 2.625f / BounceDivisor;
        return BounceScale * t * t + 0.984375f;
    }

    public static float InOutBounce(float t)
    {
        t = Mathf.Clamp01(t);
        return t < 0.5f
            ? (1f - OutBounce(1f - 2f * t)) * 0.5f
            : (1f + OutBounce(2f * t - 1f)) * 0.5f;
    }

    public static float InCirc(float t)
    {
        // Clamping also keeps the square root's argument from going negative, which would give
        // NaN.
        t = Mathf.Clamp01(t);
        return 1f - MathF.Sqrt(1f - t * t);
    }

    public static float OutCirc(float t)
    {
        var u = Mathf.Clamp01(t) - 1f;
        return MathF.Sqrt(1f - u * u);
    }

    /// <summary>Quarter circles joined at the middle: s = 2t, −(√(1 − s²) − 1)/2 below 1, (√(1 − (s − 2)²) + 1)/2 after.</summary>
    public static float InOutCirc(float t)
    {
        // At s = 1 both roots are 0 and both branches give 0.5, so the arcs meet.
        var s = 2f * Mathf.Clamp01(t);
        var e = s < 1f
            ? -0.5f * (MathF.Sqrt(1f - s * s) - 1f)
            : 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - (s - 2f) * (s - 2f))) + 1f);
        return Mathf.Clamp01(e);
    }
}
