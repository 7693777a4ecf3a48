/*
 * Checks ImageCodec's decoding, encoding, loading into a texture and resizing on small images
 * built in memory, with no engine running. The rule behind the expected arrays is row order: image
 * files store the top row first, while the codec's pixel arrays and Texture2D start with the
 * bottom row, four bytes per pixel as R, G, B, A. SkiaSharp produces the input files and checks
 * the encoder's output, so a row flip missing from both encoder and decoder cannot cancel out.
 * Failed decodes must give null pixels, zero sizes and an exact reason.
 */
using SkiaSharp;
using static Lumaron.Engine.Tests.IO.ImageTestData;

namespace Lumaron.Engine.Tests.IO;

public class ImageCodecTests
{
    private static readonly (byte, byte, byte, byte) Red = (255, 0, 0, 255);
    private static readonly (byte, byte, byte, byte) Blue = (0, 0, 255, 255);

    [Fact]
    public void PngDecodesExactlyWithTheBottomRowFirst()
    {
        // Top row: red, translucent green; bottom row: blue, white.
        var top = new byte[] { 255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 255, 255, 255, 255 };
        var pixels = ImageCodec.Decode(Encode(2, 2, top, SKEncodedImageFormat.Png), out var w, out var h, out var error);
        Assert.Equal("", error);
        Assert.Equal((2, 2), (w, h));
        // The two rows change places while the pixels within a row keep their order. The
        // translucent green stays 0, 255, 0, 128; with premultiplied alpha its green would come
        // back as 128.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 0, 255, 0, 128 }, pixels);
    }

    [Fact]
    public void OneByTwoImageWithRedOnTopDecodesBlueFirst()
    {
        var png = Encode(1, 2, TopBottom(1, 2, Red, Blue), SKEncodedImageFormat.Png);
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 }, ImageCodec.Decode(png, out _, out _, out _));
    }

    [Fact]
    public void JpegDecodesOpaqueWithTheBottomRowFirst()
    {
        var jpeg = Encode(16, 16, TopBottom(16, 16, Red, Blue), SKEncodedImageFormat.Jpeg);
        var pixels = ImageCodec.Decode(jpeg, out var w, out var h, out var error);
        Assert.Equal(("", 16, 16), (error, w, h));
        var texture = new Texture2D(0, 0);
        texture.SetPixels(w, h, pixels);
        // GetPixel counts y from the bottom, so 2 and 13 lie well inside the two halves, away from
        // the colour edge that JPEG smears. The loss also explains the ranges in place of exact
        // values.
        var bottom = texture.GetPixel(3, 2);
        var upper = texture.GetPixel(3, 13);
        Assert.True(bottom.b > 200 && bottom.r < 60, $"bottom {bottom}");
        Assert.True(upper.r > 200 && upper.b < 60, $"top {upper}");
        Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(255, pixels[i * 4 + 3]));
    }

    public static IEnumerable<object[]> BadData()
    {
        // Noise compresses badly, so the files consist mainly of image data and a cut at 60% falls
        // inside it, not in the header.
        var noisePng = Encode(64, 64, Noise(64, 64), SKEncodedImageFormat.Png);
        var noiseJpeg = Encode(64, 64, Noise(64, 64), SKEncodedImageFormat.Jpeg);
        yield return new object[] { "null", null, "not a PNG or JPEG image" };
        yield return new object[] { "empty", Array.Empty<byte>(), "not a PNG or JPEG image" };
        yield return new object[] { "text", "hello, not an image"u8.ToArray(), "not a PNG or JPEG image" };
        yield return new object[] { "GIF", "GIF89a\x01\x00\x01\x00"u8.ToArray(), "not a PNG or JPEG image" };
        // Eight bytes are the complete PNG signature, so the data is recognised as PNG and
        // reported as truncated, not as an unknown format.
        yield return new object[] { "PNG signature only", noisePng[..8], "truncated image data" };
        yield return new object[] { "PNG cut inside the image data", noisePng[..(noisePng.Length * 6 / 10)], "truncated image data" };
        yield return new object[] { "JPEG cut inside the image data", noiseJpeg[..(noiseJpeg.Length * 6 / 10)], "truncated image data" };
        yield return new object[] { "PNG declaring 20000 × 20000", PngHeaderOnly(20000, 20000), "image too large (20000 × 20000)" };
        // 12000 × 9000 is 108 million pixels. Neither side is too long by itself, so this row
        // reaches the limit on the pixel count.
        yield return new object[] { "PNG declaring 12000 × 9000 (over 100 MP)", PngHeaderOnly(12000, 9000), "image too large (12000 × 9000)" };
        // Read as a signed 32-bit number this width would be -1; the expected text shows that it
        // has to be treated as unsigned.
        yield return new object[] { "PNG declaring 2^32-1 wide", PngHeaderOnly(uint.MaxValue, 1), "image too large (4294967295 × 1)" };
        yield return new object[] { "real JPEG one pixel too wide", Encode(16385, 1, new byte[16385 * 4], SKEncodedImageFormat.Jpeg), "image too large (16385 × 1)" };
    }

    [Theory]
    [MemberData(nameof(BadData))]
    public void BadDataFailsWithAClearReasonAndNoPixels(string what, byte[] data, string expected)
    {
        var pixels = ImageCodec.Decode(data, out var w, out var h, out var error);
        Assert.True(pixels == null, what);
        Assert.Equal(expected, error);
        Assert.Equal((0, 0), (w, h));
    }

    [Fact]
    public void AWellFormedSmallHeaderWithoutImageDataIsTruncatedNotTooLarge()
    {
        // Control for the crafted headers above: the same bytes with a small size reach the decoder.
        Assert.Null(ImageCodec.Decode(PngHeaderOnly(2, 2), out _, out _, out var error));
        // The two other reasons are ruled out, but the exact text is left open.
        Assert.NotEqual("not a PNG or JPEG image", error);
        Assert.DoesNotContain("too large", error);
    }

    [Fact]
    public void LoadIntoTakesTheImageSizeAndLeavesTheTextureAloneOnFailure()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, new Color32(9, 8, 7, 6));
        var before = texture.Pixels;

        Assert.False(ImageCodec.LoadInto(texture, new byte[] { 1, 2, 3 }, out var error));
        Assert.Equal("not a PNG or JPEG image", error);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // The same array, not just equal content: a failed load must not even replace the pixel
        // buffer.
        Assert.Same(before, texture.Pixels);

        Assert.True(ImageCodec.LoadInto(texture, Encode(3, 1, new byte[] { 1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 255 }, SKEncodedImageFormat.Png)));
        Assert.Equal((3, 1), (texture.Width, texture.Height));
        // Pixel (2, 0) lies outside the former 2 × 2 size, so it can hold the third pixel only if
        // the texture took over the image's size.
        Assert.Equal(new Color32(7, 8, 9, 255), texture.GetPixel(2, 0));
    }

    [Fact]
    public void EncodedPngIsUprightAndRoundTrips()
    {
        // Bottom-first input: blue bottom row, red top row.
        var bottomFirst = new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 };
        var png = ImageCodec.EncodePng(1, 2, bottomFirst);
        // Skia reads the file here, with y = 0 as the top row. Decoding with ImageCodec alone
        // would miss a flip made wrongly in both directions.
        using (var bitmap = SKBitmap.Decode(png))
        {
            Assert.Equal(new SKColor(255, 0, 0), bitmap.GetPixel(0, 0));
            Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(0, 1));
        }

        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, new Color32(10, 20, 30, 40));
        texture.SetPixel(2, 1, new Color32(200, 100, 50, 255));
        var decoded = ImageCodec.Decode(ImageCodec.EncodePng(texture), out _, out _, out var error);
        Assert.Equal("", error);
        Assert.Equal(texture.Pixels, decoded);
    }

    [Fact]
    public void ResizeKeepsFlatColourAndRowOrderAndBlendsBetween()
    {
        var flat = Enumerable.Repeat(new byte[] { 30, 60, 90, 255 }, 4).SelectMany(p => p).ToArray();
        // 2 × 2 becomes 5 × 4, so 20 pixels are expected, and blending equal colours must not
        // shift them by rounding.
        Assert.Equal(Enumerable.Repeat(new byte[] { 30, 60, 90, 255 }, 20).SelectMany(p => p), ImageCodec.Resize(flat, 2, 2, 5, 4));

        // One column, black at the bottom, white on top, stretched to eight rows.
        var column = ImageCodec.Resize(new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 }, 1, 2, 1, 8);
        var reds = Enumerable.Range(0, 8).Select(i => (int)column[i * 4]).ToList();
        Assert.True(reds[0] < 40 && reds[7] > 215, string.Join(",", reds));
        // The values never fall from bottom to top, so the ramp runs in one direction and the row
        // order is kept.
        Assert.Equal(reds.OrderBy(r => r), reds);
        Assert.Contains(reds, r => r is > 40 and < 215); // blended, not nearest
    }
}
