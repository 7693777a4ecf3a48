using System.Runtime.InteropServices;
using SkiaSharp;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.IO;

/// <summary>
/// PNG and JPEG in and out of the engine's pixel layout (RGBA, 8 bits each, rows bottom-first).
/// Decoding never throws: a failure is a null result with a reason.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest accepted side, in pixels.</summary>
    public const int MaxSide = 16384;
    /// <summary>Largest accepted pixel count (100 megapixels).</summary>
    public const long MaxPixels = 100_000_000;

    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>True when the bytes start like a PNG or a JPEG file.</summary>
    public static bool LooksLikeImage(byte[] data) => IsPng(data) || IsJpeg(data);

    /// <summary>
    /// Decodes a PNG or JPEG into RGBA bytes, rows bottom-first, orientation as stored. Returns null
    /// with <paramref name="error"/> set when the data is not such an image, is truncated or damaged,
    /// or declares a size over the limits (checked before any pixel memory is taken).
    /// </summary>
    public static byte[] Decode(byte[] data, out int width, out int height, out string error)
    {
        width = height = 0;
        try
        {
            return DecodeCore(data, out width, out height, out error);
        }
        catch (Exception ex)
        {
            // Native load failures and the like must not escape into frame code.
            width = height = 0;
            error = $"image decoder failed: {ex.GetType().Name}: {ex.Message}";
            return null;
        }
    }

    private static byte[] DecodeCore(byte[] data, out int width, out int height, out string error)
    {
        width = height = 0;
        if (!LooksLikeImage(data))
        {
            error = "not a PNG or JPEG image";
            return null;
        }

        // The PNG header is read here as well, so an oversized declaration is refused even when the
        // native decoder would reject it for reasons of its own.
        if (IsPng(data) && data.Length >= 24 && data[12] == 'I' && data[13] == 'H' && data[14] == 'D' && data[15] == 'R'
            && !WithinLimits(ReadBigEndian(data, 16), ReadBigEndian(data, 20), out error))
            return null;

        // The codec takes ownership of the stream.
        using var codec = SKCodec.Create(new SKMemoryStream(data), out var createResult);
        if (codec == null)
        {
            error = createResult == SKCodecResult.IncompleteInput ? "truncated image data" : "not a PNG or JPEG image";
            return null;
        }
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            error = "not a PNG or JPEG image";
            return null;
        }

        var w = codec.Info.Width;
        var h = codec.Info.Height;
        if (!WithinLimits(w, h, out error)) return null;

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var top = new byte[(long)w * h * 4];
        var handle = GCHandle.Alloc(top, GCHandleType.Pinned);
        SKCodecResult result;
        try { result = codec.GetPixels(info, handle.AddrOfPinnedObject()); }
        finally { handle.Free(); }

        switch (result)
        {
            case SKCodecResult.Success:
                break;
            case SKCodecResult.IncompleteInput:
                error = "truncated image data";
                return null;
            case SKCodecResult.ErrorInInput:
                error = "damaged image data";
                return null;
            default:
                error = $"image cannot be decoded ({result})";
                return null;
        }

        width = w;
        height = h;
        error = "";
        return FlipRows(top, w, h);
    }

    /// <summary>Decodes into the texture, which takes the image's size. On failure the texture is untouched.</summary>
    public static bool LoadInto(Texture2D texture, byte[] data) => LoadInto(texture, data, out _);

    public static bool LoadInto(Texture2D texture, byte[] data, out string error)
    {
        if (texture == null || texture.IsDestroyed)
        {
            error = "no texture to load into";
            return false;
        }
        var pixels = Decode(data, out var w, out var h, out error);
        if (pixels == null) return false;
        texture.SetPixels(w, h, pixels);
        return true;
    }

    /// <summary>Encodes RGBA pixels (rows bottom-first) as an upright PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgbaBottomFirst)
        => Encode(width, height, rgbaBottomFirst, pixmap => pixmap.Encode(SKPngEncoderOptions.Default));

    public static byte[] EncodePng(Texture2D texture)
    {
        if (texture?.Pixels == null) throw new ArgumentException("the texture has no CPU pixels", nameof(texture));
        return EncodePng(texture.Width, texture.Height, texture.Pixels);
    }

    /// <summary>Encodes RGBA pixels (rows bottom-first) as an upright JPEG; alpha is dropped.</summary>
    public static byte[] EncodeJpeg(int width, int height, byte[] rgbaBottomFirst, int quality = 90)
        => Encode(width, height, rgbaBottomFirst,
            pixmap => pixmap.Encode(new SKJpegEncoderOptions(Math.Clamp(quality, 1, 100), SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore)));

    /// <summary>Scales RGBA pixels to a new size with linear filtering (the CPU path when there is no GPU).</summary>
    public static byte[] Resize(byte[] rgba, int width, int height, int newWidth, int newHeight)
    {
        CheckPixels(width, height, rgba);
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "the new size must be positive");
        var result = new byte[checked(newWidth * newHeight * 4)];
        if (width == 0 || height == 0) return result;
        // Row order does not matter to scaling, so bottom-first data stays bottom-first.
        var srcHandle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        var dstHandle = GCHandle.Alloc(result, GCHandleType.Pinned);
        try
        {
            using var src = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), srcHandle.AddrOfPinnedObject());
            using var dst = new SKPixmap(new SKImageInfo(newWidth, newHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul), dstHandle.AddrOfPinnedObject());
            if (!src.ScalePixels(dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
                throw new InvalidOperationException("scaling failed");
        }
        finally
        {
            srcHandle.Free();
            dstHandle.Free();
        }
        return result;
    }

    // --- helpers ----------------------------------------------------------------------------

    private static byte[] Encode(int width, int height, byte[] rgbaBottomFirst, Func<SKPixmap, SKData> encode)
    {
        CheckPixels(width, height, rgbaBottomFirst);
        if (width == 0 || height == 0) throw new ArgumentException("an image needs at least one pixel");
        var top = FlipRows(rgbaBottomFirst, width, height);
        var handle = GCHandle.Alloc(top, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject());
            using var encoded = encode(pixmap) ?? throw new InvalidOperationException("encoding failed");
            return encoded.ToArray();
        }
        finally { handle.Free(); }
    }

    private static void CheckPixels(int width, int height, byte[] rgba)
    {
        if (rgba == null) throw new ArgumentNullException(nameof(rgba));
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "size must not be negative");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("pixel data does not match the size");
    }

    /// <summary>Reverses the row order (top-first ⇄ bottom-first) into a new array.</summary>
    internal static byte[] FlipRows(byte[] pixels, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[pixels.Length];
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(pixels, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }

    private static bool WithinLimits(long w, long h, out string error)
    {
        if (w <= 0 || h <= 0)
        {
            error = $"image has no pixels ({w} × {h})";
            return false;
        }
        if (w > MaxSide || h > MaxSide || w * h > MaxPixels)
        {
            error = $"image too large ({w} × {h})";
            return false;
        }
        error = "";
        return true;
    }

    private static long ReadBigEndian(byte[] d, int i) => ((long)d[i] << 24) | ((long)d[i + 1] << 16) | ((long)d[i + 2] << 8) | d[i + 3];

    private static bool IsPng(byte[] data)
    {
        if (data == null || data.Length < PngSignature.Length) return false;
        for (var i = 0; i < PngSignature.Length; i++)
            if (data[i] != PngSignature[i]) return false;
        return true;
    }

    private static bool IsJpeg(byte[] data) => data is { Length: >= 3 } && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
}
