using SkiaSharp;

namespace Lumaron.ContentBuilder;

/// <summary>The picture writers' shared drawing kit: canvases, paints, filled shapes and PNG files.</summary>
internal static class Drawing
{
    /// <summary>An RGBA picture (alpha not premultiplied) cleared to <paramref name="background"/>, with its canvas.</summary>
    public static (SKBitmap, SKCanvas) Canvas(int w, int h, SKColor background)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var canvas = new SKCanvas(bmp);
        canvas.Clear(background);
        return (bmp, canvas);
    }

    public static SKPaint Solid(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>A line paint with round caps and joins.</summary>
    public static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static void Fill(SKCanvas canvas, SKRect r, SKColor c)
    {
        using var paint = Solid(c);
        canvas.DrawRect(r, paint);
    }

    public static void Fill(SKCanvas canvas, SKPath path, SKColor c)
    {
        using var paint = Solid(c);
        canvas.DrawPath(path, paint);
    }

    public static void Disc(SKCanvas canvas, float x, float y, float r, SKColor c)
    {
        using var paint = Solid(c);
        canvas.DrawCircle(x, y, r, paint);
    }

    /// <summary>Writes the picture as a PNG file.</summary>
    public static void SavePng(string path, SKBitmap bmp)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    /// <summary>Writes a picture made only for the file, then disposes of it.</summary>
    public static void SavePngAndDispose(string path, SKBitmap bmp)
    {
        using (bmp) SavePng(path, bmp);
    }
}
