using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// A 2D texture: CPU pixels (RGBA, 8 bits each, bottom row first like GL) and, once uploaded
/// on a graphics device, its GPU copy.
/// </summary>
public class Texture2D : Resource
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode = FilterMode.Bilinear;
    public WrapMode WrapMode = WrapMode.Clamp;
    /// <summary>RGBA bytes, rows bottom-first; null when the texture only lives on the GPU.</summary>
    public byte[] Pixels { get; private set; }

    public Texture2D(int width, int height) : base("Texture")
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must not be negative");
        Width = width; Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>Replaces size and pixels (RGBA, bottom row first).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Width = width; Height = height; Pixels = rgba;
        GpuDirty = true;
    }

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.r; Pixels[i + 1] = c.g; Pixels[i + 2] = c.b; Pixels[i + 3] = c.a;
        GpuDirty = true;
    }

    /// <summary>Set when the CPU pixels changed since the last upload.</summary>
    internal bool GpuDirty = true;

    /// <summary>The device holding the GPU copy (null while there is none).</summary>
    internal Gl.GlRenderDevice GpuDevice;

    /// <summary>Marks the CPU pixels for upload before the next draw.</summary>
    public void Apply() => GpuDirty = true;

    protected override void Release()
    {
        GpuDevice?.ReleaseGpuCopy(this);
        Pixels = null;
    }
}
