/*
 * Reads single pixels from a tightly packed, row-major RGBA buffer and asserts that two colours
 * agree in each channel.
 */
using Xunit;

namespace Lumaron.TestSupport;

/// <summary>Pixel look-ups and comparisons for RGBA bytes.</summary>
public static class Pixels
{
    public static Color32 At(byte[] rgba, int width, int x, int y)
    {
        // Four bytes per pixel: with width 4, pixel (1, 2) starts at byte 36. An x beyond the
        // width lands in a later row.
        var i = (y * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public static void Near(Color32 expected, Color32 actual, int tolerance = 1, string where = "")
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual} {where}");
    }
}
