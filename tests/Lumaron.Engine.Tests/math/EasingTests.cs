/*
 * Checks the Easing curves by shape: end values, continuity, symmetry, overshoot and monotonic
 * rise, plus a table of known points. Most theories receive a curve's name, which Curve resolves
 * by reflection into a delegate, so one test body serves many curves. The bounce landing and
 * overshoot tests call Easing directly.
 */
using System.Reflection;

namespace Lumaron.Engine.Tests.Maths;

public class EasingTests
{
    public static TheoryData<string> AllCurves => new()
    {
        "Linear", "InQuad", "OutQuad", "InOutQuad", "InCubic", "OutCubic", "InOutCubic", "InSine", "OutSine",
        "InOutSine", "InBack", "OutBack", "InElastic", "OutElastic", "InBounce", "OutBounce", "InOutBounce",
    };

    // Circular curves meet the vertical at an end or the middle, so they are continuous but not bounded in slope.
    public static TheoryData<string> AllCurvesWithCircular
    {
        get
        {
            // A new set is built on each access, so adding the circular curves does not leak them
            // into the data that IsContinuous uses.
            var all = new TheoryData<string>();
            foreach (var row in AllCurves) all.Add(row.ToString());
            all.Add("InCirc"); all.Add("OutCirc"); all.Add("InOutCirc");
            return all;
        }
    }

    private static Func<float, float> Curve(string name)
    {
        // The lookup is by exact name among public static methods taking one float. A misspelt or
        // renamed curve yields null and fails at the assertion below rather than when the delegate
        // is made.
        MethodInfo m = typeof(Easing).GetMethod(name, BindingFlags.Public | BindingFlags.Static, new[] { typeof(float) });
        Assert.NotNull(m);
        return m.CreateDelegate<Func<float, float>>();
    }

    [Theory]
    [MemberData(nameof(AllCurvesWithCircular))]
    public void StartsAtZeroEndsAtOneAndClampsInput(string name)
    {
        Func<float, float> f = Curve(name);
        MathAssert.Near(0f, f(0f), 1e-6f, "f(0)");
        MathAssert.Near(1f, f(1f), 1e-6f, "f(1)");
        // Inputs outside 0 to 1 must give the nearest end's value, not an extrapolated one.
        MathAssert.Near(0f, f(-3f), 1e-6f, "f(-3)");
        MathAssert.Near(1f, f(4f), 1e-6f, "f(4)");
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void IsContinuous(string name)
    {
        Func<float, float> f = Curve(name);
        // Fine sampling: the steepest curves (elastic, bounce) move < 0.01 per 1e-3 step.
        float prev = f(0f);
        for (int i = 1; i <= 1000; i++)
        {
            float v = f(i / 1000f);
            // A change of 0.02 per 0.001 of t tolerates slopes up to 20, so a steep curve passes
            // while a break between two pieces of a formula shows up.
            Assert.True(MathF.Abs(v - prev) < 0.02f, $"jump at t = {i / 1000f}: {prev} -> {v}");
            prev = v;
        }
    }

    [Theory]
    [InlineData("InQuad", "OutQuad")]
    [InlineData("InCubic", "OutCubic")]
    [InlineData("InSine", "OutSine")]
    [InlineData("InBack", "OutBack")]
    [InlineData("InElastic", "OutElastic")]
    public void OutIsInMirrored(string inName, string outName)
    {
        Func<float, float> fin = Curve(inName), fout = Curve(outName);
        // An Out curve is its In curve turned by half a turn. For the quadratic pair at t = 0.25,
        // 1 - 0.75² and the mirrored value are both 0.4375.
        for (float t = 0f; t <= 1f; t += 0.05f) MathAssert.Near(1f - fin(1f - t), fout(t), 1e-5f, $"t = {t}");
    }

    [Theory]
    [InlineData("Linear")]
    [InlineData("InOutQuad")]
    [InlineData("InOutCubic")]
    [InlineData("InOutSine")]
    [InlineData("InOutBounce")]
    [InlineData("InOutCirc")]
    public void InOutIsPointSymmetricAboutTheMiddle(string name)
    {
        Func<float, float> f = Curve(name);
        MathAssert.Near(0.5f, f(0.5f), 1e-6f);
        // Going to 0.5 is enough, because each sample also evaluates its partner at 1 - t.
        for (float t = 0f; t <= 0.5f; t += 0.05f) MathAssert.Near(1f, f(t) + f(1f - t), 1e-5f, $"t = {t}");
    }

    /// <summary>
    /// These values can be worked by hand. InOutCubic at 0.25 is 4 · 0.25³ = 0.0625, OutSine at 1/3
    /// is the sine of 30°, and OutBounce at 0.5 is 7.5625 · (0.5 - 1.5/2.75)² + 0.75 = 0.765625.
    /// </summary>
    [Theory]
    [InlineData("InQuad", 0.5f, 0.25f)]
    [InlineData("OutQuad", 0.5f, 0.75f)]
    [InlineData("InCubic", 0.5f, 0.125f)]
    [InlineData("OutCubic", 0.5f, 0.875f)]
    [InlineData("InOutQuad", 0.25f, 0.125f)]
    [InlineData("InOutCubic", 0.25f, 0.0625f)]
    [InlineData("OutSine", 1f / 3f, 0.5f)]
    [InlineData("InSine", 2f / 3f, 0.5f)]
    [InlineData("OutBounce", 0.5f, 0.765625f)]
    [InlineData("Linear", 0.3f, 0.3f)]
    [InlineData("InOutCirc", 0.25f, 0.0669873f)]   // −(√(1 − 0.5²) − 1) / 2
    [InlineData("InOutCirc", 0.75f, 0.9330127f)]
    [InlineData("OutCirc", 0.5f, 0.8660254f)]
    public void KnownValues(string name, float t, float expected) => MathAssert.Near(expected, Curve(name)(t), 1e-5f);

    [Theory]
    [InlineData(1f / 2.75f)]
    [InlineData(2f / 2.75f)]
    [InlineData(2.5f / 2.75f)]
    public void OutBounce_LandsOnOneBetweenHops(float t)
    {
        // Probing just before and just after the landing exercises the formula on both sides of
        // the joint. The slope there can be several units, so the tolerance is wider than the 1e-6
        // offset.
        MathAssert.Near(1f, Easing.OutBounce(t - 1e-6f), 1e-4f, "before");
        MathAssert.Near(1f, Easing.OutBounce(t + 1e-6f), 1e-4f, "after");
    }

    [Fact]
    public void BackAndElastic_Overshoot()
    {
        // The extremes start at the curves' own end values, so they move only if a curve leaves
        // the 0 to 1 range.
        float minIn = 0f, maxOut = 1f, minElastic = 0f, maxElastic = 1f;
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            minIn = MathF.Min(minIn, Easing.InBack(t));
            maxOut = MathF.Max(maxOut, Easing.OutBack(t));
            minElastic = MathF.Min(minElastic, Easing.InElastic(t));
            maxElastic = MathF.Max(maxElastic, Easing.OutElastic(t));
        }
        // The 1.70158 constant is chosen to give a 10% overshoot.
        MathAssert.Near(-0.1f, minIn, 2e-3f, "InBack dip");
        MathAssert.Near(1.1f, maxOut, 2e-3f, "OutBack peak");
        Assert.True(minElastic < -0.01f, "InElastic never swings below 0");
        Assert.True(maxElastic > 1.01f, "OutElastic never swings above 1");
    }

    [Theory]
    [InlineData("InQuad")]
    [InlineData("OutQuad")]
    [InlineData("InOutQuad")]
    [InlineData("InCubic")]
    [InlineData("OutCubic")]
    [InlineData("InOutCubic")]
    [InlineData("InSine")]
    [InlineData("OutSine")]
    [InlineData("InOutSine")]
    public void PolynomialAndSineCurvesAreMonotonic(string name)
    {
        Func<float, float> f = Curve(name);
        float prev = f(0f);
        for (int i = 1; i <= 100; i++)
        {
            float v = f(i / 100f);
            // Equal neighbours are accepted, but there is no tolerance for a decrease, so even a
            // rounding error downwards fails.
            Assert.True(v >= prev, $"decreases at t = {i / 100f}");
            prev = v;
        }
    }
}
