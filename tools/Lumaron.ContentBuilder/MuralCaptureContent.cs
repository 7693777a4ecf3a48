/*
 * Draws every interface picture in memory with SkiaSharp and saves it as a PNG, then writes the
 * scene's config next to the assets folder. Write walks the table from Pictures, which pairs each
 * file name with a delegate, so a bitmap is drawn only when its turn comes and is released before
 * the next. The drawing methods paint back to front, dispose their canvas and hand the bitmap to
 * the caller, who must dispose it.
 */
using SkiaSharp;
using static Lumaron.ContentBuilder.Drawing;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The development folder of "MuralCapture": the nine interface pictures the scene binds by id
/// under "assets/", and its "config.json". Buttons are bold, high-contrast and large enough for a
/// thumb; the messages are short instructions on a dark, rounded card.
/// </summary>
public static class MuralCaptureContent
{
    public const string FolderName = "MuralCapture";
    public const string Config = "{\n  \"settings\": { \"someSetting\": false }\n}\n";

    private static readonly SKColor Accent = new(0x1F, 0xB5, 0x7F);
    private static readonly SKColor Card = new(0x14, 0x1A, 0x22, 0xE0);
    private static readonly SKColor Ink = SKColors.White;

    public static void Write(string streamingAssets, IProgress progress)
    {
        var dir = Path.Combine(streamingAssets, "temp", FolderName);
        var assets = Path.Combine(dir, "assets");
        // Creates the parents too, so dir exists by the time config.json is written, and does
        // nothing if the folder is already there.
        Directory.CreateDirectory(assets);
        foreach (var (name, make) in Pictures())
        {
            using var bmp = make();
            SavePng(Path.Combine(assets, name + ".png"), bmp);
            progress.Step($"temp/{FolderName}/assets/{name}.png");
        }
        File.WriteAllText(Path.Combine(dir, "config.json"), Config);
        progress.Step($"temp/{FolderName}/config.json");
    }

    /// <summary>
    /// Each name becomes a file name and with it the id the scene binds, so keep the spelling
    /// exactly, message_slected included; the label drawn may differ, as save shows Share.
    /// </summary>
    public static IEnumerable<(string name, Func<SKBitmap> make)> Pictures() => new (string, Func<SKBitmap>)[]
    {
        ("next", () => Pill("Next", Accent, arrow: true)),
        ("back", () => RoundIcon(DrawBack)),
        ("capture", Capture),
        ("grid", Grid),
        ("message_detect", () => Message("Point at a wall and tap it")),
        ("message_position", () => Message("Drag, twist and pinch the frame")),
        ("message_slected", () => Message("Wall selected \u2013 tap Next")),
        ("redo", () => RoundIcon(DrawRedo)),
        ("save", () => Pill("Share", Accent, arrow: false)),
    };

    // --- pictures ---------------------------------------------------------------------------

    private static SKBitmap Pill(string text, SKColor colour, bool arrow)
    {
        const int w = 360, h = 112;
        var (bmp, canvas) = Canvas(w, h, SKColors.Transparent);
        using (canvas)
        {
            // The shadow goes first, under the fill: it reaches y 110 while the fill ends at 104,
            // so 6 px show below. The fill is 100 px high, so a radius of 50 gives half-circle
            // ends.
            using (var shadow = Solid(new SKColor(0, 0, 0, 70))) canvas.DrawRoundRect(new SKRect(4, 8, w - 4, h - 2), 50, 50, shadow);
            using (var fill = Solid(colour)) canvas.DrawRoundRect(new SKRect(4, 4, w - 4, h - 8), 50, 50, fill);
            // Typeface falls back to the platform's default when the DejaVu file cannot be loaded,
            // so text width is measured rather than assumed.
            using var typeface = Typeface();
            using var font = new SKFont(typeface, 44);
            using var ink = Solid(Ink);
            var tw = font.MeasureText(text);
            var iconW = arrow ? 44f : 44f;
            // Centres text, a 14 px gap and a 44 px icon as one group. A 100 px label starts at
            // 101 and its icon at 215, leaving 101 px on the right. Type is not shrunk here, so
            // labels must stay under 302 px.
            var x = (w - tw - iconW - 14) / 2f;
            canvas.DrawText(text, x, h / 2f + 12, SKTextAlign.Left, font, ink);
            var ix = x + tw + 14;
            using var stroke = Stroke(Ink, 8);
            if (arrow)
            {
                // The fill runs from y 4 to 104, so h / 2 - 2 = 54 is its middle, while the
                // bitmap's is 56.
                canvas.DrawLine(ix, h / 2f - 2, ix + 34, h / 2f - 2, stroke);
                canvas.DrawLine(ix + 20, h / 2f - 18, ix + 36, h / 2f - 2, stroke);
                canvas.DrawLine(ix + 20, h / 2f + 14, ix + 36, h / 2f - 2, stroke);
            }
            else
            {
                // A box with an arrow leaving it: "share".
                using var thin = Stroke(Ink, 6);
                canvas.DrawLine(ix + 4, h / 2f - 6, ix + 4, h / 2f + 20, thin);
                canvas.DrawLine(ix + 4, h / 2f + 20, ix + 38, h / 2f + 20, thin);
                canvas.DrawLine(ix + 38, h / 2f + 20, ix + 38, h / 2f - 6, thin);
                canvas.DrawLine(ix + 21, h / 2f + 8, ix + 21, h / 2f - 26, thin);
                canvas.DrawLine(ix + 10, h / 2f - 15, ix + 21, h / 2f - 27, thin);
                canvas.DrawLine(ix + 32, h / 2f - 15, ix + 21, h / 2f - 27, thin);
            }
        }
        return bmp;
    }

    /// <summary>
    /// Passes the side length to draw, which runs last so that its glyph lies over the disc and
    /// ring.
    /// </summary>
    private static SKBitmap RoundIcon(Action<SKCanvas, float> draw)
    {
        const int s = 112;
        var (bmp, canvas) = Canvas(s, s, SKColors.Transparent);
        using (canvas)
        {
            using (var fill = Solid(Card)) canvas.DrawCircle(s / 2f, s / 2f, s / 2f - 4, fill);
            using (var ring = Stroke(new SKColor(255, 255, 255, 90), 3)) canvas.DrawCircle(s / 2f, s / 2f, s / 2f - 5, ring);
            draw(canvas, s);
        }
        return bmp;
    }

    private static void DrawBack(SKCanvas canvas, float s)
    {
        using var stroke = Stroke(Ink, 9);
        canvas.DrawLine(s * 0.58f, s * 0.28f, s * 0.36f, s * 0.5f, stroke);
        canvas.DrawLine(s * 0.36f, s * 0.5f, s * 0.58f, s * 0.72f, stroke);
    }

    private static void DrawRedo(SKCanvas canvas, float s)
    {
        using var stroke = Stroke(Ink, 8);
        var r = s * 0.24f;
        using (var arc = new SKPath())
        {
            // Angles grow clockwise from the right because y points down: the arc runs from -60
            // through 300 degrees to 240, leaving a 60 degree gap at the top.
            arc.AddArc(new SKRect(s / 2 - r, s / 2 - r, s / 2 + r, s / 2 + r), -60, 300);
            canvas.DrawPath(arc, stroke);
        }
        // The arrow head at the arc's open end.
        var ex = s / 2 + r * MathF.Cos(-60 * MathF.PI / 180);
        var ey = s / 2 + r * MathF.Sin(-60 * MathF.PI / 180);
        using var head = Solid(Ink);
        using var tri = new SKPath();
        // The head's offsets are fixed pixels around (69.4, 32.7) at s = 112, while the arc scales
        // with s, so a new icon size needs new offsets.
        tri.MoveTo(ex + 14, ey - 4);
        tri.LineTo(ex - 8, ey - 14);
        tri.LineTo(ex - 2, ey + 12);
        tri.Close();
        canvas.DrawPath(tri, head);
    }

    private static SKBitmap Capture()
    {
        const int s = 168;
        var (bmp, canvas) = Canvas(s, s, SKColors.Transparent);
        using (canvas)
        {
            using (var shadow = Solid(new SKColor(0, 0, 0, 60))) canvas.DrawCircle(s / 2f, s / 2f + 3, s / 2f - 4, shadow);
            using (var ring = Stroke(Ink, 10)) canvas.DrawCircle(s / 2f, s / 2f, s / 2f - 10, ring);
            // The ring covers radii 69 to 79 and this disc stops at 60, so the shadow shows
            // through the 9 px between them.
            using (var disc = Solid(Ink)) canvas.DrawCircle(s / 2f, s / 2f, s / 2f - 24, disc);
            using (var lens = Stroke(Accent, 6)) canvas.DrawCircle(s / 2f, s / 2f, 22, lens);
        }
        return bmp;
    }

    /// <summary>One metre of grid (the plane's UVs are metres): a bright line at the tile's edge, fainter ones every 25 cm.</summary>
    private static SKBitmap Grid()
    {
        const int s = 256;
        var (bmp, canvas) = Canvas(s, s, SKColors.Transparent);
        using (canvas)
        {
            using (var fill = Solid(new SKColor(255, 255, 255, 40))) canvas.DrawRect(0, 0, s, s, fill);
            using (var faint = Solid(new SKColor(255, 255, 255, 120)))
                for (var i = 1; i < 4; i++)
                {
                    canvas.DrawRect(i * s / 4 - 1, 0, 2, s, faint);
                    canvas.DrawRect(0, i * s / 4 - 1, s, 2, faint);
                }
            using (var line = Solid(new SKColor(255, 255, 255, 230)))
            {
                // Each edge holds half a line: 3 px here and 3 px of the neighbouring tile join
                // into one of 6 px, against 2 px for the inner lines.
                canvas.DrawRect(0, 0, 3, s, line);
                canvas.DrawRect(s - 3, 0, 3, s, line);
                canvas.DrawRect(0, 0, s, 3, line);
                canvas.DrawRect(0, s - 3, s, 3, line);
            }
        }
        return bmp;
    }

    private static SKBitmap Message(string text)
    {
        const int w = 640, h = 120;
        var (bmp, canvas) = Canvas(w, h, SKColors.Transparent);
        using (canvas)
        {
            using (var fill = Solid(Card)) canvas.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 28, 28, fill);
            using (var bar = Solid(Accent)) canvas.DrawRoundRect(new SKRect(26, 36, 34, h - 36), 4, 4, bar);
            using var typeface = Typeface();
            using var font = new SKFont(typeface, 38);
            using var ink = Solid(Ink);
            // The text fits the card: smaller type for a longer message.
            while (font.MeasureText(text) > w - 90 && font.Size > 20) font.Size -= 1;
            var tw = font.MeasureText(text);
            // Shifted 10 px right to balance the bar that ends at x 34. Text of 550 px starts at
            // 55; the floor of 52 acts only on text still wider than 556 px at size 20.
            canvas.DrawText(text, Math.Max(52, (w - tw) / 2f + 10), h / 2f + 13, SKTextAlign.Left, font, ink);
        }
        return bmp;
    }

    // --- helpers ----------------------------------------------------------------------------

    private static SKTypeface Typeface() =>
        SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? SKTypeface.Default;

    private static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

}
