using SkiaSharp;
using static Lumaron.ContentBuilder.Drawing;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The development folder of "Kite": six kite pictures, the printed kite sheet with its mask, the
/// importer panel's two pictures and "config.json". Every kite drawing (the pictures and the
/// sheet's kite) lies in the texture space of the kite fabric: the fabric's texture coordinates
/// span the diamond's bounding box, so a picture whose diamond fills it fits the cloth undistorted.
/// The sheet in the default room is the same picture (environments/pictures/kite-sheet.png).
/// </summary>
public static class KiteContent
{
    public const string FolderName = "Kite";

    // The fabric's diamond (KiteFabric in the module): 1.0 wide, nose at z 0.55, wing tips at z 0.2,
    // tail at z −0.65, so the wing line is (0.55 − 0.2) / 1.2 of the height down from the nose.
    public const float WingLine = 0.35f / 1.2f;

    public const int KiteWidth = 640, KiteHeight = 768;
    public const int SheetWidth = 1000, SheetHeight = 1200;
    /// <summary>Printed size of the sheet in metres, as it lies in the default room.</summary>
    public const float SheetPrintedWidth = 0.30f, SheetPrintedHeight = 0.36f;
    /// <summary>Share of the sheet's width and height left blank around its kite, so the outline is printed whole.</summary>
    public const float SheetInset = 0.04f;

    public const string SheetId = "ImageTarget_KiteSheet";
    public const int KiteCount = 6;

    private static readonly SKColor Paper = new(0xFB, 0xFA, 0xF4);
    private static readonly SKColor InkBlack = new(0x14, 0x14, 0x18);

    public static void Write(string streamingAssets, IProgress progress)
    {
        var dir = Path.Combine(streamingAssets, "temp", FolderName);
        var kites = Path.Combine(dir, "kites");
        Directory.CreateDirectory(kites);
        for (var i = 0; i < KiteCount; i++)
        {
            var name = KiteId(i);
            SavePngAndDispose(Path.Combine(kites, name + ".png"), KitePicture(i));
            progress.Step($"temp/{FolderName}/kites/{name}.png");
        }
        SavePngAndDispose(Path.Combine(dir, SheetId + ".png"), Sheet());
        SavePngAndDispose(Path.Combine(dir, SheetId + "_Mask.png"), SheetMask());
        progress.Step($"temp/{FolderName}/{SheetId}.png + mask");
        SavePngAndDispose(Path.Combine(dir, "importer_panel.png"), ImporterPanel());
        SavePngAndDispose(Path.Combine(dir, "importer_save.png"), SaveButton());
        progress.Step($"temp/{FolderName}/importer pictures");
        File.WriteAllText(Path.Combine(dir, "config.json"), Config());
        progress.Step($"temp/{FolderName}/config.json");
    }

    public static string KiteId(int i) => $"Kite_{i + 1:00}";

    public static string Config()
    {
        var assets = new List<string>();
        for (var i = 0; i < KiteCount; i++)
            assets.Add($"    {{ \"assetID\": \"{KiteId(i)}\", \"assetType\": \"Image\", \"assetPath\": \"kites/{KiteId(i)}.png\" }}");
        assets.Add($"    {{ \"assetID\": \"{SheetId}\", \"assetType\": \"ImageTarget\", \"assetPath\": \"{SheetId}.png\", \"assetMaskPath\": \"{SheetId}_Mask.png\" }}");
        assets.Add("    { \"assetID\": \"importer_panel\", \"assetType\": \"Image\", \"assetPath\": \"importer_panel.png\" }");
        assets.Add("    { \"assetID\": \"importer_save\", \"assetType\": \"Image\", \"assetPath\": \"importer_save.png\" }");
        return "{\n  \"version\": \"1\",\n  \"assets\": [\n" + string.Join(",\n", assets) + "\n  ],\n" +
               // The scene root is the phone's place at start (y 0 at eye height): the flock spreads 10 m
               // wide, from 1 to 11 m ahead and 0.5 to 4 m above the eyes, so a few kites show at the top
               // of a downward-looking start view and the rest fill the sky when one looks up.
               "  \"kitesTotal\": 10,\n  \"kiteGroupOffsetZ\": 0.6,\n  \"kiteSize\": 1,\n  \"kiteSpread\": 10,\n" +
               "  \"kiteHeightMin\": 0.5,\n  \"kiteHeightMax\": 4,\n  \"debug\": false\n}\n";
    }

    // --- geometry -----------------------------------------------------------------------------

    /// <summary>The kite's nose, right wing tip, tail and left wing tip in a w × h picture (y down), inset by a share of each side.</summary>
    public static (SKPoint nose, SKPoint right, SKPoint tail, SKPoint left) Diamond(float w, float h, float inset = 0f)
    {
        float x0 = w * inset, x1 = w * (1 - inset), y0 = h * inset, y1 = h * (1 - inset);
        var wing = y0 + (y1 - y0) * WingLine;
        return (new SKPoint(w / 2, y0), new SKPoint(x1, wing), new SKPoint(w / 2, y1), new SKPoint(x0, wing));
    }

    private static SKPath DiamondPath(float w, float h, float inset = 0f)
    {
        var (n, r, t, l) = Diamond(w, h, inset);
        var p = new SKPath();
        p.MoveTo(n); p.LineTo(r); p.LineTo(t); p.LineTo(l); p.Close();
        return p;
    }

    // --- the flock's kites --------------------------------------------------------------------

    /// <summary>Kite picture <paramref name="i"/> (0..5): its design fills the diamond, transparent outside.</summary>
    public static SKBitmap KitePicture(int i)
    {
        const int w = KiteWidth, h = KiteHeight;
        var (bmp, canvas) = Canvas(w, h, SKColors.Transparent);
        using (canvas)
        using (var diamond = DiamondPath(w, h))
        {
            var (nose, right, tail, left) = Diamond(w, h);
            var cross = new SKPoint(w / 2f, right.Y);
            canvas.Save();
            canvas.ClipPath(diamond, antialias: true);
            switch (i % KiteCount)
            {
                case 0: Sunburst(canvas, w, h, cross); break;
                case 1: Roundel(canvas, w, h, cross); break;
                case 2: Chevrons(canvas, w, h); break;
                case 3: Rainbow(canvas, w, h); break;
                case 4: NightSky(canvas, w, h, cross); break;
                default: Harlequin(canvas, w, h); break;
            }
            // Fabric sheen: lighter towards the nose, a little shade towards the tail.
            using (var sheen = new SKPaint
                   {
                       IsAntialias = true,
                       Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                           new[] { new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 0), new SKColor(0, 0, 0, 50) },
                           new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp),
                   })
                canvas.DrawRect(0, 0, w, h, sheen);
            // The spars, seen through the fabric.
            using (var spar = Stroke(new SKColor(0x2A, 0x1E, 0x14, 150), 7))
            {
                canvas.DrawLine(nose, tail, spar);
                canvas.DrawLine(left, right, spar);
            }
            canvas.Restore();
            // The hem: a dark edge, half of it inside the picture, where the fabric ends.
            using (var hem = Stroke(new SKColor(0x1C, 0x16, 0x12), 18))
                canvas.DrawPath(diamond, hem);
        }
        return bmp;
    }

    private static void Sunburst(SKCanvas c, int w, int h, SKPoint centre)
    {
        Fill(c, new SKRect(0, 0, w, h), new SKColor(0xF7, 0xB5, 0x2C));
        const int rays = 16;
        var r = (float)Math.Sqrt(w * w + h * h);
        for (var k = 0; k < rays; k += 2)
        {
            float a0 = k * MathF.Tau / rays, a1 = (k + 1) * MathF.Tau / rays;
            FillPolygon(c, new SKColor(0xF0, 0x6A, 0x24), centre,
                new SKPoint(centre.X + r * MathF.Cos(a0), centre.Y + r * MathF.Sin(a0)),
                new SKPoint(centre.X + r * MathF.Cos(a1), centre.Y + r * MathF.Sin(a1)));
        }
        Disc(c, centre.X, centre.Y, 118, new SKColor(0xFF, 0xE4, 0x7A));
        Disc(c, centre.X, centre.Y, 86, new SKColor(0xD8, 0x34, 0x2C));
    }

    /// <summary>Sky blue with a target of rings where the spars cross and a white band along the wing line.</summary>
    private static void Roundel(SKCanvas c, int w, int h, SKPoint cross)
    {
        Fill(c, new SKRect(0, 0, w, h), new SKColor(0x3E, 0x9B, 0xD8));
        // The lower half a shade deeper, like a two-panel sail.
        Fill(c, new SKRect(0, cross.Y, w, h), new SKColor(0x2A, 0x6F, 0xB8));
        Fill(c, new SKRect(0, cross.Y - 26, w, cross.Y + 26), new SKColor(0xF6, 0xF3, 0xEA));
        var rings = new[] { new SKColor(0xF6, 0xF3, 0xEA), new SKColor(0xD9, 0x3A, 0x34), new SKColor(0xF6, 0xF3, 0xEA), new SKColor(0x1C, 0x2A, 0x55) };
        for (var k = 0; k < rings.Length; k++) Disc(c, cross.X, cross.Y, 150 - k * 34, rings[k]);
        // Two red streamers painted down the tail.
        using var streamer = Stroke(new SKColor(0xD9, 0x3A, 0x34), 22);
        c.DrawLine(w / 2f - 60, cross.Y + 190, w / 2f - 20, h, streamer);
        c.DrawLine(w / 2f + 60, cross.Y + 190, w / 2f + 20, h, streamer);
    }

    private static void Chevrons(SKCanvas c, int w, int h)
    {
        var colours = new[] { new SKColor(0x0F, 0x8B, 0x8D), new SKColor(0xF4, 0xEF, 0xE1), new SKColor(0xEC, 0x6B, 0x56), new SKColor(0xF4, 0xEF, 0xE1) };
        Fill(c, new SKRect(0, 0, w, h), colours[0]);
        const float band = 64, rise = 150;
        var k = 0;
        // V-shaped bands pointing at the nose, painted from the tail up so each covers the next.
        for (var y = h + rise; y > -band * 2; y -= band, k++)
            FillPolygon(c, colours[k % colours.Length],
                new SKPoint(0, y + rise), new SKPoint(w / 2f, y), new SKPoint(w, y + rise),
                new SKPoint(w, y + rise + band), new SKPoint(w / 2f, y + band), new SKPoint(0, y + rise + band));
    }

    private static void Rainbow(SKCanvas c, int w, int h)
    {
        var colours = new[]
        {
            new SKColor(0xE4, 0x3D, 0x3D), new SKColor(0xF2, 0x8C, 0x28), new SKColor(0xF6, 0xD3, 0x2E),
            new SKColor(0x4C, 0xB0, 0x4E), new SKColor(0x2E, 0x86, 0xD6), new SKColor(0x5B, 0x4C, 0xB8), new SKColor(0x9B, 0x3F, 0xAE),
        };
        // Bands curve gently like a rainbow's arc across the kite; each lower band covers the rest of the one above.
        var bandH = h / (float)colours.Length;
        for (var k = 0; k < colours.Length; k++)
        {
            using var p = new SKPath();
            p.MoveTo(-10, h + 10);
            p.LineTo(-10, k * bandH + 60);
            p.QuadTo(w / 2f, k * bandH - 60, w + 10, k * bandH + 60);
            p.LineTo(w + 10, h + 10);
            p.Close();
            Fill(c, p, colours[k]);
        }
    }

    private static void NightSky(SKCanvas c, int w, int h, SKPoint cross)
    {
        using (var sky = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                       new[] { new SKColor(0x1B, 0x23, 0x5E), new SKColor(0x0A, 0x0E, 0x2A) }, SKShaderTileMode.Clamp),
               })
            c.DrawRect(0, 0, w, h, sky);
        // A crescent moon above the cross spar and a fixed scatter of stars.
        Disc(c, cross.X - 20, cross.Y - 40, 80, new SKColor(0xF8, 0xE9, 0xA8));
        Disc(c, cross.X + 14, cross.Y - 64, 72, new SKColor(0x17, 0x1F, 0x56));
        var rng = new Random(11);
        for (var k = 0; k < 70; k++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h, s = 3 + (float)rng.NextDouble() * 7;
            Star(c, x, y, s, new SKColor(0xFF, 0xF6, 0xD8, (byte)(150 + rng.Next(105))));
        }
    }

    private static void Harlequin(SKCanvas c, int w, int h)
    {
        var a = new SKColor(0x8E, 0x2D, 0x8F);
        var b = new SKColor(0xF2, 0xB8, 0x2E);
        Fill(c, new SKRect(0, 0, w, h), a);
        const float dx = 80, dy = 96;
        // Diamonds of the second colour on a lattice, touching at their points: the gaps between
        // them are diamonds of the first.
        for (var row = 0; row * dy <= h + dy; row++)
        for (var col = 0; col * dx <= w + dx; col++)
        {
            float cx = col * dx, cy = row * dy;
            FillPolygon(c, b, new SKPoint(cx, cy - dy / 2), new SKPoint(cx + dx / 2, cy), new SKPoint(cx, cy + dy / 2), new SKPoint(cx - dx / 2, cy));
        }
        // A pale border band inside the hem.
        using var border = Stroke(new SKColor(0xFB, 0xF3, 0xE0), 44);
        using var inner = DiamondPath(w, h);
        c.DrawPath(inner, border);
    }

    // --- the printed sheet --------------------------------------------------------------------

    /// <summary>
    /// The printed kite sheet: a crayon-coloured kite (four panels, a smiling sun where the spars
    /// cross) inside a dashed cut line, a short tail with bows, and four different corner marks.
    /// </summary>
    public static SKBitmap Sheet()
    {
        const int w = SheetWidth, h = SheetHeight;
        var (bmp, canvas) = Canvas(w, h, Paper);
        using (canvas)
        {
            const float m = 40, size = 92;
            // Top-left disc, top-right square, bottom-right triangle, bottom-left cross.
            foreach (var (x, y, mark) in new[] { (m, m, 0), (w - m - size, m, 1), (w - m - size, h - m - size, 2), (m, h - m - size, 3) })
            {
                Fill(canvas, new SKRect(x, y, x + size, y + size), InkBlack);
                float cx = x + size / 2, cy = y + size / 2, r = size * 0.3f;
                switch (mark)
                {
                    case 0: Disc(canvas, cx, cy, r, Paper); break;
                    case 1: Fill(canvas, new SKRect(cx - r, cy - r, cx + r, cy + r), Paper); break;
                    case 2: FillPolygon(canvas, Paper, new SKPoint(cx, cy - r), new SKPoint(cx + r, cy + r), new SKPoint(cx - r, cy + r)); break;
                    default:
                        Fill(canvas, new SKRect(cx - r, cy - r * 0.3f, cx + r, cy + r * 0.3f), Paper);
                        Fill(canvas, new SKRect(cx - r * 0.3f, cy - r, cx + r * 0.3f, cy + r), Paper);
                        break;
                }
            }

            var (nose, right, tail, left) = Diamond(w, h, SheetInset);
            var cross = new SKPoint(w / 2f, right.Y);

            // The cut line, a little outside the kite's outline.
            using (var cut = DiamondPath(w, h, SheetInset - 0.018f))
            using (var dashes = Stroke(new SKColor(0x8A, 0x8A, 0x90), 3))
            {
                dashes.PathEffect = SKPathEffect.CreateDash(new[] { 16f, 12f }, 0);
                canvas.DrawPath(cut, dashes);
            }

            using (var kite = DiamondPath(w, h, SheetInset))
            {
                canvas.Save();
                canvas.ClipPath(kite, antialias: true);
                var colours = new[] { new SKColor(0xE5, 0x3B, 0x3B), new SKColor(0xF7, 0xC5, 0x2A), new SKColor(0x2F, 0x7D, 0xD1), new SKColor(0x3D, 0xA8, 0x5A) };
                var panels = new[] { (nose, right), (right, tail), (tail, left), (left, nose) };
                for (var i = 0; i < 4; i++) FillPolygon(canvas, colours[i], cross, panels[i].Item1, panels[i].Item2);
                // Crayon strokes: slanted lighter streaks across the colour.
                using (var crayon = Stroke(new SKColor(255, 255, 255, 64), 7))
                    for (var i = 0; i < 30; i++) canvas.DrawLine(-100 + i * 40, 0, -180 + i * 40, h, crayon);
                using (var crayonDark = Stroke(new SKColor(0, 0, 0, 26), 4))
                    for (var i = 0; i < 30; i++) canvas.DrawLine(-80 + i * 40, 0, -160 + i * 40, h, crayonDark);
                // The sun: rays, face, smile.
                var sunR = 96f;
                using (var ray = Stroke(new SKColor(0xF2, 0x8C, 0x28), 14))
                    for (var k = 0; k < 12; k++)
                    {
                        var a = k * MathF.Tau / 12;
                        canvas.DrawLine(cross.X + (sunR + 14) * MathF.Cos(a), cross.Y + (sunR + 14) * MathF.Sin(a),
                            cross.X + (sunR + 54) * MathF.Cos(a), cross.Y + (sunR + 54) * MathF.Sin(a), ray);
                    }
                Disc(canvas, cross.X, cross.Y, sunR, new SKColor(0xFF, 0xDC, 0x4A));
                using (var ring = Stroke(InkBlack, 7)) canvas.DrawCircle(cross.X, cross.Y, sunR, ring);
                Disc(canvas, cross.X - 34, cross.Y - 22, 11, InkBlack);
                Disc(canvas, cross.X + 34, cross.Y - 22, 11, InkBlack);
                using (var smile = Stroke(InkBlack, 8))
                using (var arc = new SKPath())
                {
                    arc.AddArc(new SKRect(cross.X - 48, cross.Y - 36, cross.X + 48, cross.Y + 52), 25, 130);
                    canvas.DrawPath(arc, smile);
                }
                canvas.Restore();
                // Outline and spars (the spars pass behind the sun).
                using var outline = Stroke(InkBlack, 10);
                canvas.DrawLine(nose.X, nose.Y, cross.X, cross.Y - sunR - 58, outline);
                canvas.DrawLine(cross.X, cross.Y + sunR + 58, tail.X, tail.Y, outline);
                canvas.DrawLine(left.X, left.Y, cross.X - sunR - 58, cross.Y, outline);
                canvas.DrawLine(cross.X + sunR + 58, cross.Y, right.X, right.Y, outline);
                canvas.DrawPath(kite, outline);
            }

            // The tail: a wavy string from the tail corner towards the lower right, with bows.
            using var thin = Stroke(InkBlack, 5);
            using (var string_ = new SKPath())
            {
                string_.MoveTo(tail);
                string_.CubicTo(tail.X + 70, tail.Y + 20, tail.X + 110, tail.Y - 50, tail.X + 180, tail.Y - 30);
                string_.CubicTo(tail.X + 240, tail.Y - 10, tail.X + 270, tail.Y - 70, tail.X + 330, tail.Y - 60);
                canvas.DrawPath(string_, thin);
            }
            var bows = new[] { (tail.X + 95, tail.Y - 12, new SKColor(0xE5, 0x3B, 0x3B)), (tail.X + 200, tail.Y - 26, new SKColor(0xF7, 0xC5, 0x2A)), (tail.X + 305, tail.Y - 58, new SKColor(0x2F, 0x7D, 0xD1)) };
            foreach (var (x, y, colour) in bows)
            {
                using var bow = Polygon(new SKPoint(x - 26, y - 17), new SKPoint(x + 26, y + 17), new SKPoint(x + 26, y - 17), new SKPoint(x - 26, y + 17));
                Fill(canvas, bow, colour);
                canvas.DrawPath(bow, thin);
            }
        }
        return bmp;
    }

    /// <summary>The sheet's mask: white over the kite (its outline included), black elsewhere, opaque.</summary>
    public static SKBitmap SheetMask()
    {
        const int w = SheetWidth, h = SheetHeight;
        var (bmp, canvas) = Canvas(w, h, SKColors.Black);
        using (canvas)
        using (var kite = DiamondPath(w, h, SheetInset))
        {
            using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 10, StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawPath(kite, fill);
        }
        return bmp;
    }

    // --- the importer panel ---------------------------------------------------------------------

    private static readonly SKColor Card = new(0x14, 0x1A, 0x22, 0xE6);
    private static readonly SKColor Accent = new(0x1F, 0xB5, 0x7F);

    /// <summary>The card shown while a sheet is in view: a small kite and what to do.</summary>
    public static SKBitmap ImporterPanel()
    {
        const int w = 640, h = 280;
        var (bmp, canvas) = Canvas(w, h, SKColors.Transparent);
        using (canvas)
        {
            using (var shadow = Solid(new SKColor(0, 0, 0, 60))) canvas.DrawRoundRect(new SKRect(6, 12, w - 6, h - 2), 36, 36, shadow);
            using (var fill = Solid(Card)) canvas.DrawRoundRect(new SKRect(6, 6, w - 6, h - 10), 36, 36, fill);
            // A little four-colour kite on the left.
            canvas.Save();
            canvas.Translate(44, 50);
            var (nose, right, tail, left) = Diamond(130, 156);
            var cross = new SKPoint(65, right.Y);
            var colours = new[] { new SKColor(0xE5, 0x3B, 0x3B), new SKColor(0xF7, 0xC5, 0x2A), new SKColor(0x2F, 0x7D, 0xD1), new SKColor(0x3D, 0xA8, 0x5A) };
            var panels = new[] { (nose, right), (right, tail), (tail, left), (left, nose) };
            for (var i = 0; i < 4; i++) FillPolygon(canvas, colours[i], cross, panels[i].Item1, panels[i].Item2);
            using (var outline = Stroke(SKColors.White, 4))
            using (var kite = DiamondPath(130, 156))
            {
                canvas.DrawPath(kite, outline);
                using var tailLine = Stroke(new SKColor(255, 255, 255, 200), 3);
                canvas.DrawLine(tail.X, tail.Y, tail.X + 20, tail.Y + 26, tailLine);
            }
            canvas.Restore();

            using var typeface = Typeface(true);
            using var regular = Typeface(false);
            using var title = new SKFont(typeface, 40);
            using var body = new SKFont(regular, 28);
            using var white = Solid(SKColors.White);
            using var soft = Solid(new SKColor(0xC9, 0xD6, 0xE2));
            canvas.DrawText("Kite sheet found", 210, 108, SKTextAlign.Left, title, white);
            canvas.DrawText("Keep it in view and save:", 210, 160, SKTextAlign.Left, body, soft);
            canvas.DrawText("your drawing will fly!", 210, 198, SKTextAlign.Left, body, soft);
            using (var bar = Solid(Accent)) canvas.DrawRoundRect(new SKRect(210, 220, 330, 228), 4, 4, bar);
        }
        return bmp;
    }

    /// <summary>The save control: a green pill with a kite-and-arrow glyph.</summary>
    public static SKBitmap SaveButton()
    {
        const int w = 360, h = 112;
        var (bmp, canvas) = Canvas(w, h, SKColors.Transparent);
        using (canvas)
        {
            using (var shadow = Solid(new SKColor(0, 0, 0, 70))) canvas.DrawRoundRect(new SKRect(4, 8, w - 4, h - 2), 50, 50, shadow);
            using (var fill = Solid(Accent)) canvas.DrawRoundRect(new SKRect(4, 4, w - 4, h - 8), 50, 50, fill);
            using var typeface = Typeface(true);
            using var font = new SKFont(typeface, 42);
            using var ink = Solid(SKColors.White);
            const string text = "Save kite";
            var tw = font.MeasureText(text);
            const float glyph = 40, gap = 16;
            var x = (w - tw - glyph - gap) / 2f;
            // The glyph: a small kite outline with an arrow rising beside it.
            using (var stroke = Stroke(SKColors.White, 5))
            using (var kite = DiamondPath(26, 34))
            {
                canvas.Save();
                canvas.Translate(x, h / 2f - 19);
                canvas.DrawPath(kite, stroke);
                canvas.Restore();
                float ax = x + 36, top = h / 2f - 20, bottom = h / 2f + 18;
                canvas.DrawLine(ax, bottom, ax, top, stroke);
                canvas.DrawLine(ax - 7, top + 8, ax, top, stroke);
                canvas.DrawLine(ax + 7, top + 8, ax, top, stroke);
            }
            canvas.DrawText(text, x + glyph + gap, h / 2f + 12, SKTextAlign.Left, font, ink);
        }
        return bmp;
    }

    // --- helpers ----------------------------------------------------------------------------------

    private static SKTypeface Typeface(bool bold) =>
        SKTypeface.FromFile(bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") ?? SKTypeface.Default;

    private static void FillPolygon(SKCanvas canvas, SKColor c, params SKPoint[] points)
    {
        using var path = Polygon(points);
        Fill(canvas, path, c);
    }

    private static SKPath Polygon(params SKPoint[] points)
    {
        var p = new SKPath();
        p.AddPoly(points, close: true);
        return p;
    }

    private static void Star(SKCanvas canvas, float x, float y, float r, SKColor c)
    {
        var points = new SKPoint[10];
        for (var k = 0; k < 10; k++)
        {
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var rr = k % 2 == 0 ? r : r * 0.42f;
            points[k] = new SKPoint(x + rr * MathF.Cos(a), y + rr * MathF.Sin(a));
        }
        FillPolygon(canvas, c, points);
    }

}
