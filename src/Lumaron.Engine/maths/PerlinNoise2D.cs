using System.Runtime.CompilerServices;

namespace Lumaron.Engine.Maths;

/// <summary>Improved gradient noise in two dimensions; raw output lies in [-1, 1].</summary>
internal static class PerlinNoise2D
{
    // Doubled so corner hashes can index p[X + 1] + Y + 1 without wrapping.
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;

        // Fixed LCG drives a Fisher–Yates shuffle so the table is identical on every run and platform.
        uint state = 0x2545F491u;
        for (int i = 255; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            int j = (int)(((ulong)(state >> 8) * (ulong)(i + 1)) >> 24);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    public static float Sample(float x, float y)
    {
        float fx = MathF.Floor(x);
        float fy = MathF.Floor(y);
        int xi = (int)fx & 255;
        int yi = (int)fy & 255;
        float dx = x - fx;
        float dy = y - fy;
        float u = Fade(dx);
        float v = Fade(dy);

        byte[] p = Perm;
        int a = p[xi] + yi;
        int b = p[xi + 1] + yi;

        float n00 = Grad(p[a], dx, dy);
        float n10 = Grad(p[b], dx - 1f, dy);
        float n01 = Grad(p[a + 1], dx, dy - 1f);
        float n11 = Grad(p[b + 1], dx - 1f, dy - 1f);

        float nx0 = n00 + u * (n10 - n00);
        float nx1 = n01 + u * (n11 - n01);
        return nx0 + v * (nx1 - nx0);
    }

    // 6t^5 - 15t^4 + 10t^3: zero first and second derivatives at the lattice, so cells join without creases.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    // Eight gradients: four diagonals and four axes. With these the extremes stay within [-1, 1].
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
