/*
 * Checks Mathf.PerlinNoise by its properties, not by stored sample values: repeatable results, 0.5
 * at integer coordinates, a sensible spread, smoothness within and across cells, and a period of
 * 256. Each test samples the function directly and shares nothing with the others. The limits are
 * empirical bounds, so a change to the noise can shift individual values and still pass.
 */
namespace Lumaron.Engine.Tests.Maths;

public class PerlinNoiseTests
{
    [Fact]
    public void SameInputGivesSameValueRegardlessOfCallHistory()
    {
        var first = new float[64];
        for (int i = 0; i < first.Length; i++) first[i] = Mathf.PerlinNoise(i * 0.37f, i * -0.91f + 3f);
        // Interleave other samples to expose any hidden state.
        for (int i = 0; i < 1000; i++) Mathf.PerlinNoise(i * 1.3f, -i * 0.7f);
        // Equality is exact: the same arguments must give the same bits even after a thousand
        // unrelated calls.
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], Mathf.PerlinNoise(i * 0.37f, i * -0.91f + 3f));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 7)]
    [InlineData(-12, 5)]
    [InlineData(255, 256)]
    [InlineData(1000, -1000)]
    public void IsHalfOnIntegerLatticePoints(int x, int y) => MathAssert.Near(0.5f, Mathf.PerlinNoise(x, y), 1e-6f);

    [Fact]
    public void GridSamplesStayInRangeAverageHalfAndVary()
    {
        const int n = 200;
        double sum = 0, sumSq = 0;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            // Steps that do not divide 1 keep the samples from all landing on lattice points,
            // where the value is 0.5. The x range runs from -17 to about 17.4, so negative cells
            // are covered too.
            float v = Mathf.PerlinNoise(i * 0.173f - 17f, j * 0.219f + 4f);
            // Noise may stray slightly outside 0..1, so callers that need that range must clamp.
            Assert.InRange(v, -0.1f, 1.1f);
            sum += v;
            sumSq += v * v;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        double mean = sum / (n * n);
        // Variance is the mean of the squares minus the square of the mean.
        double std = Math.Sqrt(sumSq / (n * n) - mean * mean);
        Assert.InRange(mean, 0.45, 0.55);
        Assert.True(std > 0.05, $"too flat: std {std}");
        Assert.True(max - min > 0.4f, $"range only {min}..{max}");
    }

    [Fact]
    public void VariesSmoothly()
    {
        const float step = 0.01f;
        for (int i = 0; i < 400; i++)
        {
            float x = -2f + i * 0.0371f, y = 1.5f + i * 0.0533f;
            float v = Mathf.PerlinNoise(x, y);
            // A change below 0.05 over a step of 0.01 limits the average slope to 5.
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x + step, y) - v) < 0.05f, $"jump in x at ({x}, {y})");
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x, y + step) - v) < 0.05f, $"jump in y at ({x}, {y})");
        }
        // Continuous across cell borders, including the negative/positive seam at 0.
        for (int k = -3; k <= 3; k++)
        {
            float a = Mathf.PerlinNoise(k - 1e-4f, 0.42f);
            float b = Mathf.PerlinNoise(k + 1e-4f, 0.42f);
            Assert.True(MathF.Abs(a - b) < 1e-3f, $"seam at x = {k}");
        }
    }

    [Fact]
    public void HasNoCreasesAtCellBorders()
    {
        // Slopes either side of a lattice line match: the fade curve joins cells with continuous derivatives.
        const float h = 1e-3f;
        for (int k = -3; k <= 3; k++)
        for (float y = 0.1f; y < 1f; y += 0.2f)
        {
            float c = Mathf.PerlinNoise(k, y + 7f);
            // One-sided slopes that share the border sample c, so their difference exposes a kink
            // exactly at x = k.
            float left = (c - Mathf.PerlinNoise(k - h, y + 7f)) / h;
            float right = (Mathf.PerlinNoise(k + h, y + 7f) - c) / h;
            Assert.True(MathF.Abs(left - right) < 0.05f, $"crease at x = {k}, y = {y + 7f}: {left} vs {right}");
        }
    }

    [Fact]
    public void RepeatsEvery256Units()
    {
        for (int i = 0; i < 20; i++)
        {
            float x = i * 0.61f, y = i * 0.29f;
            // The axes shift in opposite directions to test wrapping both ways. Adding 256 costs
            // the fraction some float precision, hence the tolerance.
            MathAssert.Near(Mathf.PerlinNoise(x, y), Mathf.PerlinNoise(x + 256f, y - 256f), 1e-3f);
        }
    }
}
