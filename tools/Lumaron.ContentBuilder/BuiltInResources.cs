/*
 * Draws three pictures in code and saves them as PNG files in a given folder. Write is the entry
 * point: it creates the folder, then draws, saves and reports each picture in turn. The drawing
 * methods take no input and return a new unpremultiplied RGBA bitmap that the receiver must
 * dispose of.
 */
using SkiaSharp;
using static Lumaron.ContentBuilder.Drawing;

namespace Lumaron.ContentBuilder;

/// <summary>The module's built-in pictures: the recording watermark, the tracking spinner and the floor ring.</summary>
public static class BuiltInResources
{
    public static void Write(string dir, IProgress progress)
    {
        // This succeeds when the folder already exists, so Write can be repeated on the same
        // folder.
        Directory.CreateDirectory(dir);
        SavePngAndDispose(Path.Combine(dir, "watermark.png"), Watermark());
        progress.Step("lumaron/watermark.png");
        SavePngAndDispose(Path.Combine(dir, "ar-image-target-spinner.png"), Spinner());
        progress.Step("lumaron/ar-image-target-spinner.png");
        SavePngAndDispose(Path.Combine(dir, "ar-floor-circle.png"), FloorCircle());
        progress.Step("lumaron/ar-floor-circle.png");
    }

    /// <summary>A translucent "Lumaron" mark in the lower part of a portrait frame, transparent elsewhere.</summary>
    public static SKBitmap Watermark()
    {
        const int w = 540, h = 1170;
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var typeface = LoadTypeface();
        using var font = new SKFont(typeface, 64);
        using var paint = new SKPaint { Color = new SKColor(255, 255, 255, 170), IsAntialias = true };
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true };
        const string text = "Lumaron";
        var width = font.MeasureText(text);
        // Centring uses the measured width, so it holds for whichever typeface was loaded; the
        // ring on the left is not counted in it.
        var x = (w - width) / 2;
        // DrawText takes y as the baseline, here 1080, not as the top of the letters.
        var y = h - 90f;
        // The shadow goes first so that the white text covers all but its 3 pixel offset.
        canvas.DrawText(text, x + 3, y + 3, SKTextAlign.Left, font, shadow);
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
        // A small ring left of the word: the mark's sign.
        using var ring = new SKPaint { Color = new SKColor(255, 255, 255, 170), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7 };
        // With half the stroke added, the ring reaches 25.5 pixels from its centre, which leaves
        // 18.5 pixels before the text origin.
        canvas.DrawCircle(x - 44, y - 22, 22, ring);
        return bmp;
    }

    /// <summary>A ring with a bright arc, to be turned while a picture is being recognised.</summary>
    public static SKBitmap Spinner()
    {
        const int s = 256;
        var bmp = new SKBitmap(new SKImageInfo(s, s, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var track = new SKPaint { Color = new SKColor(255, 255, 255, 70), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18 };
        using var arc = new SKPaint { Color = new SKColor(255, 255, 255, 240), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18, StrokeCap = SKStrokeCap.Round };
        // The stroke is centred on this outline and reaches 9 pixels beyond it, so the 24 pixel
        // inset leaves a clear margin of 15.
        var r = new SKRect(24, 24, s - 24, s - 24);
        canvas.DrawOval(r, track);
        using var path = new SKPath();
        // Angles run clockwise from the right-hand side, so the arc starts at the top and sweeps
        // 100 degrees.
        path.AddArc(r, -90, 100);
        canvas.DrawPath(path, arc);
        return bmp;
    }

    /// <summary>A soft white ring that fades towards its inside and outside, laid on the floor under content.</summary>
    public static SKBitmap FloorCircle()
    {
        const int s = 512;
        var bmp = new SKBitmap(new SKImageInfo(s, s, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Pixel centres run from 0 to 511, so the middle is 255.5 and the picture is symmetric.
        var c = (s - 1) / 2f;
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c; // 0 centre, 1 edge
                // A bell curve peaking at d = 0.85; at 0.07 to either side alpha has dropped to
                // about 94 of 255, and at d = 1 to about 3.
                var ring = MathF.Exp(-MathF.Pow((d - 0.85f) / 0.07f, 2));
                // The faint disc inside the ring falls from 0.18 at the centre (alpha 46) to 0.09
                // where it meets the ring.
                var fill = d < 0.85f ? 0.18f * (1 - d / 0.85f * 0.5f) : 0;
                // Taking the larger value instead of the sum keeps the ring's peak at full alpha
                // without a bump where the disc ends.
                var a = Math.Clamp(MathF.Max(ring, fill), 0, 1);
                bmp.SetPixel(x, y, new SKColor(255, 255, 255, (byte)MathF.Round(a * 255)));
            }
        return bmp;
    }

    /// <summary>
    /// Takes the first font file that exists, else the library's default, so the watermark's
    /// lettering can differ between machines.
    /// </summary>
    private static SKTypeface LoadTypeface()
    {
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })
            if (File.Exists(path)) return SKTypeface.FromFile(path);
        return SKTypeface.Default;
    }

}
