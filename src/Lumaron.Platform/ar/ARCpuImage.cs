namespace Lumaron.Platform.AR;

/// <summary>Layout of a CPU camera image.</summary>
public enum ARCpuImageFormat
{
    /// <summary>
    /// 8-bit luminance plane (width × height, rows top-first), then one plane of interleaved U, V
    /// bytes at half resolution in both directions.
    /// </summary>
    Yuv420SemiPlanar,
}

public readonly struct ARCpuImagePlane
{
    public readonly ReadOnlyMemory<byte> Data;
    public readonly int RowStride;
    public readonly int PixelStride;

    public ARCpuImagePlane(ReadOnlyMemory<byte> data, int rowStride, int pixelStride)
    {
        Data = data; RowStride = rowStride; PixelStride = pixelStride;
    }
}

/// <summary>
/// The camera picture of one frame on the CPU, luminance first. Immutable: each frame's image is
/// its own copy, so it may be handed to another thread.
/// </summary>
public sealed class ARCpuImage
{
    private readonly byte[] _data;

    public int Width { get; }
    public int Height { get; }
    public ARCpuImageFormat Format => ARCpuImageFormat.Yuv420SemiPlanar;
    /// <summary>Capture time in nanoseconds of the session clock.</summary>
    public long TimestampNs { get; }

    public int ChromaWidth => (Width + 1) / 2;
    public int ChromaHeight => (Height + 1) / 2;
    public int PlaneCount => 2;

    /// <summary>All bytes: the luminance plane, then the chroma plane.</summary>
    public ReadOnlyMemory<byte> Data => _data;
    public int LuminanceLength => Width * Height;

    public ARCpuImage(int width, int height, byte[] yuv, long timestampNs)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        var need = width * height + (width + 1) / 2 * ((height + 1) / 2) * 2;
        if (yuv == null || yuv.Length != need) throw new ArgumentException($"a {width}×{height} image needs {need} bytes");
        Width = width; Height = height; _data = yuv; TimestampNs = timestampNs;
    }

    public ARCpuImagePlane GetPlane(int index) => index switch
    {
        0 => new ARCpuImagePlane(_data.AsMemory(0, LuminanceLength), Width, 1),
        1 => new ARCpuImagePlane(_data.AsMemory(LuminanceLength), ChromaWidth * 2, 2),
        _ => throw new ArgumentOutOfRangeException(nameof(index), "the image has planes 0 (luminance) and 1 (chroma)"),
    };

    /// <summary>A copy of all bytes, luminance first.</summary>
    public byte[] ToArray() => (byte[])_data.Clone();

    /// <summary>Converts an RGBA picture (rows bottom-first, as textures hold them) into a camera image.</summary>
    public static ARCpuImage FromRgba(byte[] rgba, int width, int height, long timestampNs)
    {
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        var yuv = new byte[width * height + cw * ch * 2];
        for (var row = 0; row < height; row++)
        {
            var src = (height - 1 - row) * width * 4;
            var dst = row * width;
            for (var x = 0; x < width; x++, src += 4)
                yuv[dst + x] = Luma(rgba[src], rgba[src + 1], rgba[src + 2]);
        }
        var uv = width * height;
        for (var cy = 0; cy < ch; cy++)
        for (var cx = 0; cx < cw; cx++)
        {
            int r = 0, g = 0, b = 0, n = 0;
            for (var dy = 0; dy < 2; dy++)
            for (var dx = 0; dx < 2; dx++)
            {
                int x = cx * 2 + dx, row = cy * 2 + dy;
                if (x >= width || row >= height) continue;
                var i = ((height - 1 - row) * width + x) * 4;
                r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; n++;
            }
            r /= n; g /= n; b /= n;
            yuv[uv++] = Clamp(128 + (-43 * r - 85 * g + 128 * b) / 256);
            yuv[uv++] = Clamp(128 + (128 * r - 107 * g - 21 * b) / 256);
        }
        return new ARCpuImage(width, height, yuv, timestampNs);
    }

    /// <summary>Full-range BT.601 luminance.</summary>
    public static byte Luma(byte r, byte g, byte b) => (byte)((77 * r + 150 * g + 29 * b + 128) >> 8);

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
}
