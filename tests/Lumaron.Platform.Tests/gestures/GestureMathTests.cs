/*
 * Checks the finger arithmetic of GestureMath on its own, without an engine or a scene: pinch
 * factor, twist, centre movement, dampening and the on-screen pinch shift. F builds a finger from
 * its last and its current position, and the tables Pinches and Twists feed such fingers to the
 * theories. An expected value of NaN in a table is a marker, not a result: the theory then works
 * out the number itself.
 */
using Lumaron.Platform.Gestures;

namespace Lumaron.Platform.Tests.Gestures;

public class GestureMathTests
{
    /// <summary>
    /// The start equals the last position, so the whole movement falls into a single frame.
    /// </summary>
    private static GestureFinger F(float lx, float ly, float x, float y) =>
        new() { LastScreenPosition = new Vector2(lx, ly), ScreenPosition = new Vector2(x, y), StartScreenPosition = new Vector2(lx, ly) };

    /// <summary>
    /// The spread is the mean distance to the centre: fingers at x 100 and 200 have 50, at 50 and
    /// 250 they have 100, a factor of 2. A last spread of zero must give 1, as there is nothing to
    /// divide by, while a current spread of zero gives a true 0.
    /// </summary>
    public static TheoryData<string, GestureFinger[], float> Pinches => new()
    {
        { "spread to twice", new[] { F(100, 100, 50, 100), F(200, 100, 250, 100) }, 2f },
        { "close to half", new[] { F(0, 0, 25, 25), F(100, 100, 75, 75) }, 0.5f },
        { "moved together: no pinch", new[] { F(0, 0, 30, 40), F(100, 0, 130, 40) }, 1f },
        { "one finger", new[] { F(0, 0, 50, 50) }, 1f },
        { "none", Array.Empty<GestureFinger>(), 1f },
        { "from one point: no factor", new[] { F(10, 10, 0, 0), F(10, 10, 40, 0) }, 1f },
        { "closed to one point", new[] { F(0, 0, 50, 0), F(100, 0, 50, 0) }, 0f },
        { "three fingers spread 1.5", new[] { F(0, 0, -10, -10), F(20, 0, 35, -10), F(10, 30, 10, 50) }, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void Pinch_factor_is_the_ratio_of_the_spreads(string why, GestureFinger[] fingers, float expected)
    {
        var s = GestureMath.PinchScale(fingers);
        Assert.True(float.IsFinite(s), why);
        if (float.IsNaN(expected))
        {
            // Three fingers: the mean distance to the centre, worked out by hand.
            static float Spread(Vector2[] p) { var c = (p[0] + p[1] + p[2]) / 3f; return ((p[0] - c).Magnitude + (p[1] - c).Magnitude + (p[2] - c).Magnitude) / 3f; }
            // Here the spread grows from (14.14 + 14.14 + 20) / 3 ≈ 16.10 to (29.49 + 30.73 +
            // 40.03) / 3 ≈ 33.42, a factor of about 2.08.
            expected = Spread(fingers.Select(f => f.ScreenPosition).ToArray()) / Spread(fingers.Select(f => f.LastScreenPosition).ToArray());
        }
        Assert.True(MathF.Abs(expected - s) < 1e-4f, $"{why}: {s} instead of {expected}");
    }

    /// <summary>
    /// Counter-clockwise is positive. A finger on the centre has no direction and must be left out
    /// of the mean: (90 + 90) / 2 = 90, where counting it would give 60.
    /// </summary>
    public static TheoryData<string, GestureFinger[], float> Twists => new()
    {
        { "quarter turn counter-clockwise", new[] { F(-50, 0, 0, -50), F(50, 0, 0, 50) }, 90f },
        { "small turn clockwise", new[] { F(0, 0, 0, 10 * MathF.Sin(10 * Mathf.Deg2Rad)), F(100, 0, 100, 100 - 100 * MathF.Cos(10 * Mathf.Deg2Rad)) }, float.NaN },
        { "spread without turning", new[] { F(40, 40, 0, 0), F(60, 60, 100, 100) }, 0f },
        { "one finger turns nothing", new[] { F(0, 0, 100, 100) }, 0f },
        { "a finger on the centre counts for nothing", new[] { F(-10, 0, 0, -10), F(0, 0, 0, 0), F(10, 0, 0, 10) }, 90f },
    };

    [Theory]
    [MemberData(nameof(Twists))]
    public void Twist_is_the_mean_turn_about_the_centre(string why, GestureFinger[] fingers, float expected)
    {
        if (float.IsNaN(expected))
        {
            // The line between the fingers turned from (100, 0) to the second minus the first finger.
            var d = fingers[1].ScreenPosition - fingers[0].ScreenPosition;
            // The line lay along +x before, so its present angle is the turn itself: atan2(−0.217,
            // 100) ≈ −0.12°.
            expected = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
        }
        var twist = GestureMath.TwistDegrees(fingers);
        Assert.True(MathF.Abs(expected - twist) < 1e-3f, $"{why}: {twist} instead of {expected}");
    }

    [Fact]
    public void Screen_delta_is_the_centre_movement()
    {
        var fingers = new[] { F(0, 0, 10, 4), F(100, 0, 90, 8) };
        // The sideways movements of +10 and −10 cancel, and 4 and 8 upwards average to 6. Without
        // fingers the result is zero, not a division by their count.
        Assert.Equal(new Vector2(0, 6), GestureMath.ScreenDelta(fingers));
        Assert.Equal(Vector2.Zero, GestureMath.ScreenDelta(Array.Empty<GestureFinger>()));
    }

    /// <summary>
    /// The factor is the share of the change covered in dt, 1 − e^(−dampening · dt): 10 at 1/60 s
    /// gives 1 − e^(−1/6) ≈ 0.1535. A negative dampening falls outside the formula and gives 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f / 60, 1f)]        // no smoothing
    [InlineData(0f, 1f / 60, 0f)]         // never arrives
    [InlineData(10f, 0f, 0f)]             // no time passed
    [InlineData(10f, 1f / 60, 0.1535183f)]
    [InlineData(10f, 1e9f, 1f)]
    [InlineData(float.PositiveInfinity, 1f / 60, 1f)]
    public void Dampen_factor(float dampening, float dt, float expected) =>
        Assert.Equal(expected, GestureMath.DampenFactor(dampening, dt), 5);

    [Fact]
    public void Dampening_glides_the_same_way_at_any_frame_rate()
    {
        // One second at 30 and at 120 frames per second covers the same part of the change.
        float Remaining(int fps)
        {
            var rest = 1f;
            // Each frame leaves e^(−3/fps) of the rest, so fps frames leave e^(−3) ≈ 0.05 whatever
            // the rate.
            for (var i = 0; i < fps; i++) rest -= rest * GestureMath.DampenFactor(3f, 1f / fps);
            return rest;
        }
        Assert.Equal(MathF.Exp(-3f), Remaining(30), 4);
        Assert.Equal(Remaining(30), Remaining(120), 4);
    }

    [Fact]
    public void Pinch_translation_on_the_screen_form()
    {
        // The offset from the centre is scaled: 100 px to the right becomes 200, hence x = 300. A
        // factor of zero or infinity leaves the position as it was.
        Assert.Equal(new Vector2(300, 100), GestureMath.PinchTranslateUi(new Vector2(200, 100), new Vector2(100, 100), 2f));
        Assert.Equal(new Vector2(200, 100), GestureMath.PinchTranslateUi(new Vector2(200, 100), new Vector2(100, 100), 0f));
        Assert.Equal(new Vector2(200, 100), GestureMath.PinchTranslateUi(new Vector2(200, 100), new Vector2(100, 100), float.PositiveInfinity));
    }
}
