using ZXing;
using ZXing.Common;

namespace Lumaron.Platform.Qr;

/// <summary>
/// Finds QR codes in camera images: QR only, try-harder on, no automatic rotation (the image is
/// decoded in the orientation given). The pixel layout follows from the bytes per pixel:
/// 1 grey (only the first width × height bytes are read, so a luminance plane that comes first
/// is used as is), 3 RGB, 4 RGB with a fourth byte.
/// </summary>
public sealed class QrDecoder
{
    private readonly BarcodeReaderGeneric _reader = new()
    {
        AutoRotate = false,
        Options = new DecodingOptions
        {
            PossibleFormats = new[] { BarcodeFormat.QR_CODE },
            TryHarder = true,
        },
    };

    /// <summary>The decoded text, or null when no code is found or the image is unusable.</summary>
    public string Decode(byte[] bytes, int width, int height)
    {
        if (bytes == null || width <= 0 || height <= 0) return null;
        var pixels = (long)width * height;
        var bpp = (int)(bytes.Length / pixels);
        LuminanceSource source = bpp switch
        {
            1 => new PlanarYUVLuminanceSource(bytes, width, height, 0, 0, width, height, false),
            3 => new RGBLuminanceSource(bytes, width, height, RGBLuminanceSource.BitmapFormat.RGB24),
            >= 4 => new RGBLuminanceSource(bytes, width, height, RGBLuminanceSource.BitmapFormat.RGBA32),
            _ => null,
        };
        if (source == null) return null;
        if (bpp > 4)
        {
            // Extra bytes per pixel: take the first four of each pixel.
            var packed = new byte[pixels * 4];
            for (long i = 0; i < pixels; i++) Buffer.BlockCopy(bytes, (int)(i * bpp), packed, (int)(i * 4), 4);
            source = new RGBLuminanceSource(packed, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        }
        try { return _reader.Decode(source)?.Text; }
        catch (Exception) { return null; } // a damaged image is "no code found"
    }
}
