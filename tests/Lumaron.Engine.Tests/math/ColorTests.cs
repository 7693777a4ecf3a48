/*
 * Pins down Color's conversions to and from HSV, linear light, hex text and Color32, plus its
 * arithmetic. Conversions are checked against worked values and then, where an inverse exists, by
 * going there and back. Float results are compared within a tolerance through MathAssert, while
 * strings and byte colours must match exactly.
 */
namespace Lumaron.Engine.Tests.Maths;

public class ColorTests
{
    /// <summary>
    /// Hue is a fraction of a full turn, so green is 1/3 and blue 2/3. In the last row v is the
    /// largest channel, 0.4, s is (0.4 - 0.1) / 0.4 = 0.75, and h is (0.2 - 0.1) / 0.3 / 6 = 1/18.
    /// Grey and black have no hue of their own and must report 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 1)]
    [InlineData(0, 1, 0, 1f / 3f, 1, 1)]
    [InlineData(0, 0, 1, 2f / 3f, 1, 1)]
    [InlineData(1, 1, 0, 1f / 6f, 1, 1)]
    [InlineData(1, 0, 1, 5f / 6f, 1, 1)]
    [InlineData(0.5f, 0.5f, 0.5f, 0, 0, 0.5f)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0.4f, 0.2f, 0.1f, 1f / 18f, 0.75f, 0.4f)]
    public void RGBToHSV_AndBack(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out float oh, out float os, out float ov);
        MathAssert.Near(h, oh, 1e-5f, "h");
        MathAssert.Near(s, os, 1e-5f, "s");
        MathAssert.Near(v, ov, 1e-5f, "v");
        MathAssert.Near(new Vector4(r, g, b, 1), Color.HSVToRGB(h, s, v), 1e-5f);
    }

    [Fact]
    public void HSVToRGB_WrapsHue()
    {
        MathAssert.Near(Color.Red, Color.HSVToRGB(1f, 1f, 1f), 1e-6f);
        MathAssert.Near(Color.HSVToRGB(0.25f, 0.6f, 0.8f), Color.HSVToRGB(1.25f, 0.6f, 0.8f), 1e-5f);
    }

    [Fact]
    public void HSV_RoundTripsAcrossTheCube()
    {
        // The steps differ per channel so that the samples mix unequal values; blue takes 0, 0.3,
        // 0.6 and 0.9 and does not reach 1.
        for (float r = 0; r <= 1f; r += 0.2f)
        for (float g = 0; g <= 1f; g += 0.25f)
        for (float b = 0; b <= 1f; b += 0.3f)
        {
            Color.RGBToHSV(new Color(r, g, b), out float h, out float s, out float v);
            Assert.InRange(h, 0f, 1f);
            MathAssert.Near(new Vector4(r, g, b, 1), Color.HSVToRGB(h, s, v), 1e-5f);
        }
    }

    [Fact]
    public void LinearAndGamma_AreInversesAndLeaveAlpha()
    {
        var c = new Color(0.5f, 0.02f, 0.9f, 0.3f);
        Color lin = c.Linear;
        MathAssert.Near(0.21404114f, lin.r, 1e-5f);
        Assert.Equal(0.3f, lin.a);
        MathAssert.Near(c, lin.Gamma, 1e-5f);
        // Here c is read as if it were linear already, so its 0.02 green must come out larger.
        Assert.True(c.Gamma.g > c.g, "encoding must brighten dark linear values");
    }

    /// <summary>
    /// Channels are scaled by 255 and rounded: 0.5 gives 127.5, so 80 in hex, and 0.999 gives
    /// 254.7, so FF. Values of 2 and -1 clamp to FF and 00.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 0, 1, "FF8000FF")]
    [InlineData(0, 0, 0, 0, "00000000")]
    [InlineData(2, -1, 0.2f, 0.999f, "FF0033FF")]
    [InlineData(0.0667f, 0.7333f, 1, 0.5f, "11BBFF80")]
    public void ToHex_QuantisesAndClamps(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, new Color(r, g, b, a).ToHex());

    /// <summary>
    /// Digits run red, green, blue, alpha. Short forms double each digit, a missing alpha means
    /// 255, and the hash and outer spaces are optional.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("aaBBcc", 0xAA, 0xBB, 0xCC, 255)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 255)]
    [InlineData("#abcd", 0xAA, 0xBB, 0xCC, 0xDD)]
    [InlineData("  #010203  ", 1, 2, 3, 255)]
    public void TryParseHtml_AcceptsHexForms(string html, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(html, out Color c));
        Assert.Equal(new Color32(r, g, b, a), (Color32)c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#GG0000")]
    [InlineData("##FF0000")]
    [InlineData("red")]
    public void TryParseHtml_RejectsMalformedInput(string html)
    {
        Assert.False(Color.TryParseHtml(html, out Color c));
        // A failed parse must leave the default colour in the out parameter, not a partly read
        // one.
        Assert.Equal(default, c);
    }

    [Fact]
    public void Hex_RoundTripsThroughParse()
    {
        // Alpha 7 needs its leading zero in the text, 0CC86307; without it the string would have
        // seven digits and be rejected.
        var c32 = new Color32(12, 200, 99, 7);
        Assert.True(Color.TryParseHtml("#" + ((Color)c32).ToHex(), out Color back));
        Assert.Equal(c32, (Color32)back);
    }

    /// <summary>
    /// 0.5 and 0.1 both scale to a half, 127.5 and 25.5, and must go up to 128 and 26.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.1f, 26)]
    public void Color32Conversion_ClampsAndRounds(float f, byte expected)
    {
        Color32 c = new Color(f, f, f, f);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
        Color back = c;
        MathAssert.Near(expected / 255f, back.r, 1e-7f);
    }

    [Fact]
    public void Arithmetic_IsPerChannelAndLerpClamps()
    {
        var a = new Color(0.2f, 0.4f, 0.6f, 1f);
        var b = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        // Sums and differences are not clamped: blue reaches 1.1 here and falls to -0.1 below.
        MathAssert.Near(new Vector4(0.7f, 0.9f, 1.1f, 1.5f), a + b, 1e-6f);
        MathAssert.Near(new Vector4(0.3f, 0.1f, -0.1f, -0.5f), b - a, 1e-6f);
        MathAssert.Near(new Vector4(0.1f, 0.2f, 0.3f, 0.5f), a * b, 1e-6f);
        MathAssert.Near(new Vector4(0.4f, 0.8f, 1.2f, 2f), a * 2f, 1e-6f);
        MathAssert.Near(new Vector4(0.1f, 0.2f, 0.3f, 0.5f), a / 2f, 1e-6f);
        // A factor of 3 is clamped to 1, so the result is b itself.
        Assert.True(Color.Lerp(a, b, 3f) == b);
        Assert.True(Color.Lerp(a, b, 0.5f) == new Color(0.35f, 0.45f, 0.55f, 0.75f));
    }
}
