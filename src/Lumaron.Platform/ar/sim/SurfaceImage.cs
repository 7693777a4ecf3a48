/*
 * Holds the pixels a surface wears: Surface.ColourAt turns a local point into (u, v) and Sample
 * reads the nearest pixel.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>Decoded RGBA pixels, rows bottom-first.</summary>
public sealed class SurfaceImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public SurfaceImage(int width, int height, byte[] rgba)
    {
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Width = width; Height = height; Rgba = rgba;
    }

    /// <summary>Nearest pixel at (u, v), 0..1 from the lower-left corner.</summary>
    public Color32 Sample(float u, float v)
    {
        // The cast drops the fraction and the clamp keeps the edge inside: width 4 with u = 1
        // gives 4, clamped to 3.
        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)(v * Height), 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
