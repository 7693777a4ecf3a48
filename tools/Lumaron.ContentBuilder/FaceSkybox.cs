using SkiaSharp;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The face scene's skybox: an equirectangular 1024 × 512 night of the neon avatars — a violet sky
/// with stars, a magenta glow on the horizon and a cyan grid floor running to it. Direction d is at
/// u = atan2(d.x, d.z) / 2π + 0.5 and v = asin(d.y) / π + 0.5 (v counted from the bottom).
/// </summary>
public static class FaceSkybox
{
    public const int Width = 1024, Height = 512;

    public static SKBitmap Draw()
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var px = new byte[Width * Height * 4];
        for (var row = 0; row < Height; row++)
        {
            var v = 1f - (row + 0.5f) / Height; // the file's rows run top-first
            var lat = (v - 0.5f) * MathF.PI;
            for (var col = 0; col < Width; col++)
            {
                var lon = ((col + 0.5f) / Width - 0.5f) * MathF.PI * 2;
                var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                var c = Shade(d, col, row);
                var i = (row * Width + col) * 4;
                px[i] = ToByte(c.x); px[i + 1] = ToByte(c.y); px[i + 2] = ToByte(c.z); px[i + 3] = 255;
            }
        }
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        return bmp;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(MathF.Pow(Math.Clamp(f, 0f, 1f), 1f / 1.1f) * 255f), 0, 255);

    private static Vector3 Shade(Vector3 d, int col, int row)
    {
        var y = d.y;
        var horizon = MathF.Exp(-MathF.Abs(y) * 9f);
        var magenta = new Vector3(1f, 0.17f, 0.84f);
        if (y >= 0f)
        {
            // Sky: deep violet overhead to purple at the horizon, a glow, and stars from a fixed hash.
            var sky = Vector3.Lerp(new Vector3(0.16f, 0.05f, 0.32f), new Vector3(0.015f, 0.01f, 0.06f), MathF.Pow(y, 0.6f));
            sky += magenta * (0.55f * horizon);
            var h = Hash(col, row);
            if (h > 0.996f) sky += Vector3.One * ((h - 0.996f) / 0.004f * (0.4f + 0.6f * y));
            // A skyline of towers against the glow.
            var tower = MathF.Abs(MathF.Sin(col * 0.083f) * MathF.Sin(col * 0.021f + 1.3f)) * 0.16f * (Hash(col / 9, 7) > 0.35f ? 1f : 0.35f);
            if (y < tower) sky = Vector3.Lerp(sky, new Vector3(0.03f, 0.01f, 0.07f), 0.85f) + (Hash(col / 3, row / 4) > 0.93f ? new Vector3(0.9f, 0.8f, 0.3f) * 0.5f : Vector3.Zero);
            return sky;
        }
        // Floor: a grid on the ground plane one unit below, fading into the horizon glow.
        var t = 1f / -y;
        float gx = d.x * t, gz = d.z * t;
        // Lines keep about a pixel and a half of width at every distance, and fade out far away.
        var width = 0.0045f * t + 0.002f;
        float Line(float a) { var f = MathF.Abs(a - MathF.Round(a)) / width; return MathF.Exp(-f * f); }
        var grid = MathF.Max(Line(gx * 0.5f), Line(gz * 0.5f)) * MathF.Exp(-t * 0.05f);
        var floor = new Vector3(0.02f, 0.005f, 0.05f) + new Vector3(0f, 0.94f, 1f) * (grid * 0.9f);
        return floor + magenta * (0.5f * horizon);
    }

    private static float Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
