/*
 * Supplies the comparisons the maths tests share, each failing with both values in its message.
 * Numbers, vectors and matrices are compared directly, while rotations and angles go through an
 * angular difference, so that equivalent forms pass.
 */
using System.Globalization;

namespace Lumaron.Engine.Tests.Maths;

/// <summary>Tolerance comparisons that print enough digits to see what went wrong.</summary>
internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f, string what = null)
    {
        // A NaN on either side makes this comparison false, so it fails rather than slipping
        // through.
        Assert.True(MathF.Abs(expected - actual) <= tolerance,
            $"{what}{(what == null ? "" : ": ")}expected {F(expected)} but got {F(actual)} (tolerance {F(tolerance)})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string what = null)
    {
        // The tolerance bounds the length of the difference, not each component alone.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance,
            $"{what}{(what == null ? "" : ": ")}expected {expected.ToString("F6")} but got {actual.ToString("F6")}");
    }

    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f, string what = null)
    {
        // ColorTests passes its colours through this overload, so alpha counts as the fourth
        // component.
        Assert.True(Vector4.Distance(expected, actual) <= tolerance,
            $"{what}{(what == null ? "" : ": ")}expected {expected.ToString("F6")} but got {actual.ToString("F6")}");
    }

    /// <summary>Same rotation, allowing for q and −q.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        float angle = Quaternion.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees,
            $"rotations differ by {F(angle)}°: expected {expected.ToString("F6")} but got {actual.ToString("F6")}");
    }

    public static void Near(in Matrix4x4 expected, in Matrix4x4 actual, float tolerance = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
        {
            // Elements are compared one by one, and the first mismatch is named by row and column.
            Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= tolerance,
                $"m{r}{c}: expected {F(expected[r, c])} but got {F(actual[r, c])}\nexpected:\n{expected}\nactual:\n{actual}");
        }
    }

    /// <summary>Angles equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f, string what = null)
    {
        // The wrapped difference makes 360 and 0 equal.
        float d = MathF.Abs(Mathf.DeltaAngle(expected, actual));
        Assert.True(d <= tolerance, $"{what}{(what == null ? "" : ": ")}expected {F(expected)}° but got {F(actual)}°");
    }

    /// <summary>
    /// Nine significant digits tell any two distinct floats apart, and the invariant culture keeps
    /// the decimal point.
    /// </summary>
    private static string F(float f) => f.ToString("G9", CultureInfo.InvariantCulture);
}
