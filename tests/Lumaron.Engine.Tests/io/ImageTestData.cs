using System.Runtime.InteropServices;
using SkiaSharp;

namespace Lumaron.Engine.Tests.IO;

/// <summary>Images made directly with SkiaSharp (top row first), independent of the codec under test.</summary>
internal static class ImageTestData
{
    /// <summary>Encodes RGBA pixels given top row first.</summary>
    public static byte[] Encode(int w, int h, byte[] rgbaTopFirst, SKEncodedImageFormat format, int quality = 100)
    {
        var handle = GCHandle.Alloc(rgbaTopFirst, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject());
            using var data = format == SKEncodedImageFormat.Png
                ? pixmap.Encode(SKPngEncoderOptions.Default)
                : pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore));
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    /// <summary>Top half one colour, bottom half another (top row first).</summary>
    public static byte[] TopBottom(int w, int h, (byte r, byte g, byte b, byte a) top, (byte r, byte g, byte b, byte a) bottom)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = y < h / 2 ? top : bottom;
                var i = (y * w + x) * 4;
                px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a;
            }
        return px;
    }

    /// <summary>Pseudo-random opaque pixels, which compress badly, so a cut lands inside the image data.</summary>
    public static byte[] Noise(int w, int h, int seed = 7)
    {
        var rng = new Random(seed);
        var px = new byte[w * h * 4];
        rng.NextBytes(px);
        for (var i = 3; i < px.Length; i += 4) px[i] = 255;
        return px;
    }

    /// <summary>A PNG signature and a well-formed IHDR chunk (correct CRC) declaring the size, then IEND.</summary>
    public static byte[] PngHeaderOnly(uint width, uint height)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new List<byte>();
        ihdr.AddRange(BigEndian(width));
        ihdr.AddRange(BigEndian(height));
        ihdr.AddRange(new byte[] { 8, 6, 0, 0, 0 }); // 8 bits, RGBA, deflate, no filter, no interlace
        WriteChunk(ms, "IHDR", ihdr.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        s.Write(BigEndian((uint)data.Length));
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        s.Write(BigEndian(Crc32(typed)));
    }

    private static byte[] BigEndian(uint v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
