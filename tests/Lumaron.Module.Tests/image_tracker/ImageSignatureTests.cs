/*
 * Checks that image signatures recognise a picture by its content after a change of size or
 * encoding, and reject other pictures. The helpers decode a file to RGBA pixels, or take pixels
 * directly, and build a signature that is compared with Matches. Altered copies are made in memory
 * from one target image.
 */
using Lumaron.Engine;
using Lumaron.Platform.AR;

namespace Lumaron.Module.Tests.ImageTracking;

public class ImageSignatureTests
{
    private static string Room(string file) => Path.Combine(AppContext.BaseDirectory, "environments", "pictures", file);
    private static string Folder(string file) => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "DeviceImageTracker", file);

    private static ImageSignature Of(string path)
    {
        var rgba = ImageCodec.Decode(File.ReadAllBytes(path), out var w, out var h, out _);
        return ImageSignature.FromRgba(w, h, rgba);
    }

    private static ImageSignature Of(int w, int h, byte[] rgba) => ImageSignature.FromRgba(w, h, rgba);

    [Fact]
    public void ThePrintsMatchTheirRoomCopiesAtAnotherSizeAndEncodingAndNoOtherPicture()
    {
        var names = new[] { "heron", "comet", "atlas" };
        var targets = names.Select(n => Of(Folder(n + ".png"))).ToArray();
        // The copies come first and in the order of the targets, so target i may match room
        // picture i alone. Indexes 3 to 6 are unrelated pictures and must match nothing.
        var room = names.Select(n => Of(Room($"target-{n}.jpg")))
            .Concat(new[] { "whale.png", "lighthouse.png", "fox.png", "qr-poster.png" }.Select(f => Of(Room(f)))).ToArray();
        for (var i = 0; i < targets.Length; i++)
        for (var j = 0; j < room.Length; j++)
            Assert.True(targets[i].Matches(room[j]) == (i == j), $"{names[i]} against room picture {j}: correlation {targets[i].Correlation(room[j]):F3}");
    }

    [Fact]
    public void AHalvedJpegCopyMatchesAndAMirroredOrFlatPictureDoesNot()
    {
        var rgba = ImageCodec.Decode(File.ReadAllBytes(Folder("comet.png")), out var w, out var h, out _);
        var original = Of(w, h, rgba);
        var half = ImageCodec.Resize(rgba, w, h, w / 2, h / 2);
        var jpeg = ImageCodec.Decode(ImageCodec.EncodeJpeg(w / 2, h / 2, half, 60), out var jw, out var jh, out _);
        Assert.True(original.Matches(Of(jw, jh, jpeg)));

        // Pixels are moved as whole groups of four bytes: in a row 512 wide, column 0 goes to
        // column 511.
        var mirrored = new byte[rgba.Length];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            Array.Copy(rgba, (y * w + x) * 4, mirrored, (y * w + (w - 1 - x)) * 4, 4);
        Assert.False(original.Matches(Of(w, h, mirrored)));

        // An even grey has no pattern to compare, so it must not match even an identical picture.
        var flat = Enumerable.Repeat((byte)128, 64 * 64 * 4).ToArray();
        Assert.False(Of(64, 64, flat).Matches(Of(64, 64, flat)));
        // the same pattern squeezed to another aspect is another picture
        Assert.False(original.Matches(Of(w, h / 2, ImageCodec.Resize(rgba, w, h, w, h / 2))));
    }
}
