/*
 * Generates the pictures, clips and JSON configurations used to try out image tracking, and writes
 * them into the folders given to Write. The tables Artworks and Targets say what to make; Print,
 * Badge, AlphaClip and ColourClip draw it. Print depends only on its arguments and the font it
 * finds, so the tracker folders and the room can each draw a target anew and still show the same
 * picture. The configurations are fixed text, so the file names used in the writing methods have
 * to agree with the paths inside them.
 */
using SkiaSharp;
using static Lumaron.ContentBuilder.Drawing;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The image-tracking content: the built-in test artworks ("temp/Artworks": prints with alpha
/// videos, prints with small scenes) and the development folders of the two tracker scenes, whose
/// prints also hang in the default room (as JPEG copies at another size, so the room's pictures
/// match the targets by content, not by file).
/// </summary>
public static class ImageTrackingContent
{
    /// <summary>Name, size, two colours of each test print; the first four carry an alpha video, the last two a scene.</summary>
    public static readonly (string name, int w, int h, SKColor a, SKColor b)[] Artworks =
    {
        ("aurora", 600, 800, new SKColor(0x10, 0x3c, 0x5a), new SKColor(0x5c, 0xe0, 0xb0)),
        ("tide", 800, 600, new SKColor(0x0b, 0x2a, 0x4a), new SKColor(0x4a, 0xa8, 0xe8)),
        ("ember", 640, 640, new SKColor(0x3a, 0x10, 0x0c), new SKColor(0xf2, 0x8a, 0x2a)),
        ("bloom", 600, 800, new SKColor(0x3c, 0x12, 0x3a), new SKColor(0xf0, 0x7a, 0xc0)),
        ("orbit", 640, 640, new SKColor(0x14, 0x14, 0x30), new SKColor(0xc8, 0xc8, 0xff)),
        ("garden", 800, 600, new SKColor(0x16, 0x34, 0x14), new SKColor(0xb8, 0xe0, 0x5a)),
    };

    // Alpha clips: each half 160 × 160, two seconds at 15 frames a second.
    public const int ClipHalf = 160, ClipFrames = 30;
    public const double ClipRate = 15;

    /// <summary>The development targets of the tracker scenes: square prints, each hung in the default room.</summary>
    public static readonly (string name, SKColor a, SKColor b)[] Targets =
    {
        ("heron", new SKColor(0x1c, 0x3a, 0x52), new SKColor(0xf4, 0xe2, 0xb8)),
        ("comet", new SKColor(0x24, 0x12, 0x38), new SKColor(0xff, 0xc8, 0x3c)),
        ("atlas", new SKColor(0x3a, 0x24, 0x14), new SKColor(0x8c, 0xd8, 0xf0)),
    };
    /// <summary>
    /// TrackerConfig repeats this size as literal 512s for each target's width and height, so
    /// change them together.
    /// </summary>
    public const int TargetSize = 512;

    /// <summary>
    /// The steps don't depend on each other's output: both tracker folders are built in full from
    /// the same inputs, and the room pictures are drawn afresh instead of being read back from
    /// them.
    /// </summary>
    public static void Write(string streamingAssets, string environmentPictures, string sourcesDir, IProgress progress)
    {
        WriteArtworks(Path.Combine(streamingAssets, "temp", "Artworks"), progress);
        WriteTrackerFolder(Path.Combine(streamingAssets, "temp", "DeviceImageTracker"), sourcesDir, progress);
        WriteTrackerFolder(Path.Combine(streamingAssets, "temp", "SdkImageTracker"), sourcesDir, progress);
        WriteRoomPictures(environmentPictures, progress);
    }

    public static void WriteArtworks(string dir, IProgress progress)
    {
        Directory.CreateDirectory(dir);
        for (var i = 0; i < Artworks.Length; i++)
        {
            var (name, w, h, a, b) = Artworks[i];
            using (var print = Print(name, w, h, a, b)) SaveJpeg(Path.Combine(dir, name + ".jpg"), print);
            // The place in the table decides the kind: indexes 0 to 3 get a clip beside the print
            // under the same base name, later ones a scene folder of that name. Inserting an entry
            // near the front pushes the fourth one over to the scenes.
            if (i < 4)
            {
                // The index also serves as the clip's variant, so these four clips have 5, 6, 7
                // and 8 discs and different hues.
                AlphaClip(Path.Combine(dir, name + ".mp4"), b, i);
                progress.Step($"temp/Artworks/{name}");
                continue;
            }
            var scene = Path.Combine(dir, name);
            Directory.CreateDirectory(scene);
            // The colours go in swapped, b as the face and a as the ink, giving dark lettering on
            // a light badge. ArtworkSceneConfig refers to the file as badge.png.
            using (var badge = Badge(name, b, a)) SavePng(Path.Combine(scene, "badge.png"), badge);
            File.WriteAllText(Path.Combine(scene, "config.json"), ArtworkSceneConfig);
            progress.Step($"temp/Artworks/{name}");
        }
    }

    // A scene artwork's own folder: a badge standing just in front of the print (the anchor's −z).
    private const string ArtworkSceneConfig = """
    {
      "version": "1",
      "assets": [ { "assetID": "badge", "assetType": "Image", "assetPath": "badge.png" } ],
      "scenes": [
        { "sceneID": "badge", "children": [
          { "sceneID": "badge", "assetID": "badge", "position": [0, 0, -0.04], "scale": [0.08, 0.08, 1] } ] }
      ]
    }
    """;

    /// <summary>
    /// The target names become the PNG names, and these together with the clip, badge and bundle
    /// names below are the relative paths TrackerConfig looks up; renaming one needs a change in
    /// both places.
    /// </summary>
    public static void WriteTrackerFolder(string dir, string sourcesDir, IProgress progress)
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, a, b) in Targets)
            using (var print = Print(name, TargetSize, TargetSize, a, b)) SavePng(Path.Combine(dir, name + ".png"), print);
        // Picks comet by its position in Targets, as the badge below does with atlas, so
        // reordering that table would change these colours without an error.
        AlphaClip(Path.Combine(dir, "comet-alpha.mp4"), Targets[1].b, 1);
        ColourClip(Path.Combine(dir, "heron.mp4"));
        using (var badge = Badge("atlas", Targets[2].b, Targets[2].a)) SavePng(Path.Combine(dir, "badge.png"), badge);
        BundlePack.Pack(Path.Combine(sourcesDir, "stage"), BundlePack.Targets(Path.Combine(dir, "stage.bundle"), BundlePack.Platforms), progress);
        File.WriteAllText(Path.Combine(dir, "config.json"), TrackerConfig);
        // Reports the last part of the path, such as "DeviceImageTracker folder"; a path ending in
        // a separator would leave the name empty.
        progress.Step($"{Path.GetFileName(dir)} folder");
    }

    // Three targets: a video (and a second, alpha video on the same print), an alpha video, and a
    // scene of the configuration (a badge and the stage bundle) standing in front of its print.
    private const string TrackerConfig = """
    {
      "version": "1",
      "imageTargets": [
        { "imageTargetName": "heron", "imageTargetPath": "heron.png", "imageTargetWidth": 512, "imageTargetHeight": 512,
          "artworks": [
            { "artworkID": "heron-video", "artworkType": "ArtworkTypeVideo", "artworkVideoPath": "heron.mp4" },
            { "artworkID": "heron-alpha", "artworkType": "ArtworkTypeVideo", "artworkVideoPath": "comet-alpha.mp4", "artworkVideoHasAlpha": true } ] },
        { "imageTargetName": "comet", "imageTargetPath": "comet.png", "imageTargetWidth": 512, "imageTargetHeight": 512,
          "artworks": [
            { "artworkID": "comet-alpha", "artworkType": "ArtworkTypeVideo", "artworkVideoPath": "comet-alpha.mp4", "artworkVideoHasAlpha": true } ] },
        { "imageTargetName": "atlas", "imageTargetPath": "atlas.png", "imageTargetWidth": 512, "imageTargetHeight": 512,
          "artworks": [
            { "artworkID": "atlas-scene", "artworkType": "ArtworkTypeScene", "artworkSceneID": "atlas-stage" } ] }
      ],
      "assets": [
        { "assetID": "badge", "assetType": "Image", "assetPath": "badge.png" },
        { "assetID": "stage", "assetType": "AssetBundle", "assetPath": "stage.bundle" },
        { "assetID": "poster-tagged", "assetType": "Image", "assetPath": "heron.png" }
      ],
      "scenes": [
        { "sceneID": "atlas-stage", "children": [
          { "sceneID": "badge", "assetID": "badge", "position": [0, 0.05, -0.06], "scale": [0.12, 0.12, 1] },
          { "sceneID": "stage", "assetID": "stage", "position": [0, -0.1, -0.12], "rotation": [0, 0, 0], "scale": [0.15, 0.15, 0.15] } ] }
      ]
    }
    """;

    /// <summary>The tracker targets as the room shows them: 384-pixel JPEG copies of the 512-pixel PNG targets.</summary>
    public static void WriteRoomPictures(string dir, IProgress progress)
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, a, b) in Targets)
        {
            // Drawn with the same arguments as in WriteTrackerFolder and only then shrunk to three
            // quarters, so the content matches the tracker's target.
            using var print = Print(name, TargetSize, TargetSize, a, b);
            using var small = print.Resize(new SKImageInfo(384, 384, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            SaveJpeg(Path.Combine(dir, $"target-{name}.jpg"), small);
        }
        progress.Step("room pictures of the tracker targets");
    }

    /// <summary>A print: a diagonal gradient, rings and blocks placed from the name (so every print differs), the name along the bottom.</summary>
    public static SKBitmap Print(string name, int w, int h, SKColor a, SKColor b)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bmp);
        // The background runs from corner to corner and stops 35% of the way to b, so the rings
        // and blocks in full b stand out from it.
        using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), new[] { a, Mix(a, b, 0.35f) }, SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, w, h, bg);
        // A hand-made hash, because string.GetHashCode differs from one .NET process to the next
        // and would change the prints on each run. "ab" gives 17 * 31 + 97 = 624, then 624 * 31 +
        // 98 = 19442. Longer names overflow and wrap, which still yields a usable seed.
        var seed = name.Aggregate(17, (s, ch) => s * 31 + ch);
        // All shapes draw from this one sequence, so adding, removing or reordering a call changes
        // everything placed after it, and with it the look of each print.
        var rng = new Random(seed);
        // Sizes follow the shorter side so that shapes keep their proportions in portrait and
        // landscape: on a 600 × 800 print a ring has a radius of 30 to 138 pixels.
        var s0 = Math.Min(w, h);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = b };
        using var fill = new SKPaint { IsAntialias = true, Color = b.WithAlpha(210) };
        for (var i = 0; i < 7; i++)
        {
            ring.StrokeWidth = s0 * (0.012f + 0.02f * (float)rng.NextDouble());
            canvas.DrawCircle(w * (0.15f + 0.7f * (float)rng.NextDouble()), h * (0.12f + 0.6f * (float)rng.NextDouble()), s0 * (0.05f + 0.18f * (float)rng.NextDouble()), ring);
        }
        for (var i = 0; i < 9; i++)
        {
            var x = w * (float)rng.NextDouble();
            var y = h * 0.75f * (float)rng.NextDouble();
            var sz = s0 * (0.03f + 0.08f * (float)rng.NextDouble());
            // Save and Restore confine the rotation to this block; otherwise the turns would add
            // up and carry later blocks and the name away.
            canvas.Save();
            canvas.RotateDegrees((float)(rng.NextDouble() * 90), x, y);
            fill.Color = (i % 3 == 0 ? SKColors.White : b).WithAlpha(200);
            canvas.DrawRect(x - sz / 2, y - sz / 2, sz, sz, fill);
            canvas.Restore();
        }
        using var band = new SKPaint { Color = new SKColor(0, 0, 0, 150) };
        // Painted after the shapes, since rings and blocks can reach into the lowest fifth, and
        // before the name, so that the white letters stay readable.
        canvas.DrawRect(0, h * 0.8f, w, h * 0.2f, band);
        // Falls back to the default typeface where this font can't be loaded; the lettering, and
        // so the print, then differs between machines.
        using var typeface = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? SKTypeface.Default;
        using var font = new SKFont(typeface, h * 0.11f);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var label = name.ToUpperInvariant();
        // Centred by measuring, as the text is drawn from its left end. A name wider than the
        // print would start at a negative x and be cut at both sides.
        canvas.DrawText(label, (w - font.MeasureText(label)) / 2f, h * 0.94f, SKTextAlign.Left, font, text);
        return bmp;
    }

    /// <summary>
    /// Blends each channel on its own and drops the fraction: 16 towards 92 at 0.35 is 42.6, stored
    /// as 42. Keep t within 0 to 1 so the result stays between the two colours; the result is
    /// opaque whatever the inputs' alpha.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t));

    /// <summary>A round badge with the name: what a scene artwork shows in front of its print.</summary>
    public static SKBitmap Badge(string name, SKColor face, SKColor ink)
    {
        var bmp = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var disc = new SKPaint { IsAntialias = true, Color = face };
        canvas.DrawCircle(128, 128, 120, disc);
        using var rim = new SKPaint { IsAntialias = true, Color = ink, Style = SKPaintStyle.Stroke, StrokeWidth = 12 };
        // The stroke straddles its radius and covers 98 to 110, leaving a band of face colour
        // outside it; the disc ends at 120, so a transparent margin of 8 remains around the badge.
        canvas.DrawCircle(128, 128, 104, rim);
        using var typeface = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 40);
        using var text = new SKPaint { IsAntialias = true, Color = ink };
        canvas.DrawText(name, (256 - font.MeasureText(name)) / 2f, 142, SKTextAlign.Left, font, text);
        return bmp;
    }

    /// <summary>Discs circling a centre, colour on the left half, their mask (white where they are) on the right.</summary>
    public static void AlphaClip(string path, SKColor colour, int variant)
    {
        const int w = ClipHalf * 2, h = ClipHalf;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        TestVideos.Record(path, w, h, ClipFrames, 0, 0, 300_000, bmp, (canvas, frame) =>
        {
            // Black serves both halves: it is the backdrop of the colour and, in the mask, stands
            // for the places where nothing is shown.
            canvas.Clear(SKColors.Black);
            // Runs from 0 to 29/30 and never reaches 1. The motion below repeats after a whole t,
            // so the last frame leads into the first without a doubled frame.
            var t = frame / (float)ClipFrames;
            // Both halves go through the same geometry and differ only in colour. Anything that
            // moved a shape in one half alone would pull the mask off the picture.
            for (var half = 0; half < 2; half++)
            {
                canvas.Save();
                canvas.Translate(half * ClipHalf, 0);
                // Keeps one half from painting into the other. Discs reach at most 60 + 20 = 80
                // from the centre, exactly the edge of the half, so larger ones would be cut here.
                canvas.ClipRect(new SKRect(0, 0, ClipHalf, ClipHalf));
                using var paint = new SKPaint { IsAntialias = true };
                for (var k = 0; k < 5 + variant; k++)
                {
                    var angle = 2 * MathF.PI * (t + k / (float)(5 + variant));
                    // The radius swings between 16 and 60 twice per clip, while the angle makes
                    // one full turn. The offset of 0.3 per disc keeps them from moving in and out
                    // together.
                    var r = 38 + 22 * MathF.Sin(2 * MathF.PI * (2 * t + k * 0.3f));
                    var x = ClipHalf / 2f + r * MathF.Cos(angle);
                    var y = ClipHalf / 2f + r * MathF.Sin(angle);
                    // Hue advances 47° per disc and 60° per variant, wrapped at 360: disc 2 of
                    // variant 3 gets 94 + 180 = 274.
                    paint.Color = half == 0 ? SKColor.FromHsv((k * 47 + variant * 60) % 360, 60, 100) : SKColors.White;
                    canvas.DrawCircle(x, y, 14 + 3 * (k % 3), paint);
                }
                paint.Color = half == 0 ? colour : SKColors.White;
                // Leaves the paint set to stroke, which is why a new one is made for each half; a
                // shared paint would draw the second half's discs as outlines.
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 6;
                canvas.DrawCircle(ClipHalf / 2f, ClipHalf / 2f, 70, paint);
                canvas.Restore();
            }
        }, ClipRate);
    }

    /// <summary>A square colour clip with a tone, for the plain video artwork.</summary>
    public static void ColourClip(string path)
    {
        const int s = 192;
        using var bmp = new SKBitmap(new SKImageInfo(s, s, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        TestVideos.Record(path, s, s, ClipFrames, TestVideos.ToneRate, 1, 250_000, bmp, (canvas, frame) =>
        {
            var t = frame / (float)ClipFrames;
            canvas.Clear(new SKColor(0x14, 0x22, 0x30));
            using var wave = new SKPaint { IsAntialias = true, Color = new SKColor(0x4a, 0xa8, 0xe8) };
            for (var i = 0; i < 6; i++)
            {
                // Six bars start at 30% of the height and lie about 23 pixels apart, each swaying
                // by 8. One whole wave per clip lets them loop smoothly, and the lowest bar's
                // bottom edge stays within 187 of the 192 rows.
                var y = s * (0.3f + 0.12f * i) + 8 * MathF.Sin(2 * MathF.PI * (t + i * 0.15f));
                canvas.DrawRect(0, y, s, 6, wave);
            }
            using var bird = new SKPaint { IsAntialias = true, Color = new SKColor(0xf4, 0xe2, 0xb8) };
            // Crosses from 20% to 78% of the width and jumps back when the clip repeats, unlike
            // the bars.
            canvas.DrawCircle(s * (0.2f + 0.6f * t), s * 0.22f, 12, bird);
        }, ClipRate);
    }

    /// <summary>
    /// Replaces an existing file, so a build can be repeated, but needs the folder to exist; the
    /// callers create it first. JPEG holds no alpha, which suits the prints because their
    /// background covers the whole bitmap.
    /// </summary>
    private static void SaveJpeg(string path, SKBitmap bmp)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 88);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
