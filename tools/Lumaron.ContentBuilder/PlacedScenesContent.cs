/*
 * Draws three whale pictures, writes the two scene configs and packs the plinth and knight bundles
 * from their source folders. Write runs the whale half and then the knight half; neither needs the
 * other, and each creates its own folder first. The picture methods paint back to front on a
 * canvas of PanelW by PanelH: sky, sea, subject, and the frame last, so later shapes hide the
 * loose edges of earlier ones. The configs find pictures and bundles by file name, so a name in
 * the code and its twin in the JSON must change together.
 */
using SkiaSharp;
using static Lumaron.ContentBuilder.Drawing;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The development folders of the placed-content scenes: "temp/Panels/Whale" (whale panels and a
/// plinth bundle for "FloorContent") and "temp/GreyholmeKnight" (the knight bundle). Pictures are
/// flat shapes without text, so every run writes the same bytes.
/// </summary>
public static class PlacedScenesContent
{
    public static void Write(string streamingAssets, string sourcesDir, IProgress progress)
    {
        WriteWhalePanels(streamingAssets, sourcesDir, progress);
        WriteKnight(streamingAssets, sourcesDir, progress);
    }

    // --- FloorContent: whale panels ------------------------------------------------------------

    public static void WriteWhalePanels(string streamingAssets, string sourcesDir, IProgress progress)
    {
        var dir = Path.Combine(streamingAssets, "temp", "Panels", "Whale");
        Directory.CreateDirectory(dir);
        foreach (var (name, make) in new (string, Func<SKBitmap>)[] { ("whale-day.png", WhaleDay), ("whale-night.png", WhaleNight), ("whale-tail.png", WhaleTail) })
        {
            using var bmp = make();
            SavePng(Path.Combine(dir, name), bmp);
            progress.Step($"temp/Panels/Whale/{name}");
        }
        File.WriteAllText(Path.Combine(dir, "config.json"), WhaleConfig);
        progress.Step("temp/Panels/Whale/config.json");
        BundlePack.Pack(Path.Combine(sourcesDir, "whale-panels"), BundlePack.Targets(Path.Combine(dir, "plinth.bundle"), BundlePack.Platforms), progress);
    }

    /// <summary>
    /// Two scenes on the floor about 2.5 m ahead: three portrait panels turned towards the viewer,
    /// and the plinth bundle (its panel tagged with a picture) beside a small panel. Quads face −z,
    /// the side the viewer sees.
    /// </summary>
    public const string WhaleConfig = """
    {
      "version": "1",
      "settings": { "movable": true },
      "assets": [
        { "assetID": "whale-day", "assetType": "Image", "assetPath": "whale-day.png" },
        { "assetID": "whale-night", "assetType": "Image", "assetPath": "whale-night.png" },
        { "assetID": "whale-tail", "assetType": "Image", "assetPath": "whale-tail.png" },
        { "assetID": "plinth", "assetType": "AssetBundle", "assetPath": "plinth.bundle" }
      ],
      "scenes": [
        {
          "sceneID": "whales",
          "position": [0, 0, 2.5],
          "children": [
            { "sceneID": "panel-day", "assetID": "whale-day", "position": [0, 0.4, 0], "scale": [0.64, 0.8, 1] },
            { "sceneID": "panel-night", "assetID": "whale-night", "position": [-0.55, 0.275, -0.1], "rotation": [0, -20, 0], "scale": [0.44, 0.55, 1] },
            { "sceneID": "panel-tail", "assetID": "whale-tail", "position": [0.55, 0.275, -0.1], "rotation": [0, 20, 0], "scale": [0.44, 0.55, 1] }
          ]
        },
        {
          "sceneID": "plinth",
          "position": [0, 0, 2.3],
          "children": [
            { "sceneID": "plinth", "assetID": "plinth", "position": [-0.2, 0, 0] },
            { "sceneID": "panel-tail", "assetID": "whale-tail", "position": [0.45, 0.28, -0.1], "rotation": [0, 20, 0], "scale": [0.44, 0.55, 1] }
          ]
        }
      ]
    }
    """;

    /// <summary>
    /// 512 / 640 is 0.8, the same ratio as the panel scales 0.64 by 0.8 and 0.44 by 0.55 in
    /// WhaleConfig; changing one without the other stretches the pictures.
    /// </summary>
    private const int PanelW = 512, PanelH = 640;

    /// <summary>A blue whale swimming under a pale sky, blowing a spout.</summary>
    public static SKBitmap WhaleDay()
    {
        var (bmp, canvas) = Canvas(PanelW, PanelH, SKColors.Transparent);
        using (canvas)
        {
            // The sky runs down to 270 although the sea starts at 250: the waves swing 10 px
            // either way, so their troughs reach 260 and would leave transparent gaps under a
            // shorter sky. The other two pictures keep the same 20 px overlap.
            Gradient(canvas, 0, 0, PanelW, 270, new SKColor(0xFD, 0xF1, 0xD2), new SKColor(0xF3, 0xC0, 0x7E));
            Disc(canvas, 400, 90, 42, new SKColor(0xFF, 0xFA, 0xE8));
            Sea(canvas, 250, new SKColor(0x3A, 0x9E, 0xCF), new SKColor(0x08, 0x2A, 0x52));
            // At scale 0.9 the body's -200 to 250 lands on x 60 to 465, clear of the frame, whose
            // inner edges are at 24 and 488.
            Whale(canvas, 240, 430, 0.9f, false, new SKColor(0x12, 0x22, 0x3C), new SKColor(0xC9, 0xD6, 0xE2));
            // Tied to the whale's place: the jet starts 110 px below the given water line, at y
            // 368, where the whale's back lies at about 366 for x 170. Moving or scaling the whale
            // means moving this too.
            Spout(canvas, 170, 258);
            Frame(canvas, new SKColor(0x1B, 0x14, 0x10));
        }
        return bmp;
    }

    /// <summary>The same shape at night: a moon, stars and a pale whale in a dark sea.</summary>
    public static SKBitmap WhaleNight()
    {
        var (bmp, canvas) = Canvas(PanelW, PanelH, SKColors.Transparent);
        using (canvas)
        {
            Gradient(canvas, 0, 0, PanelW, 250, new SKColor(0x0B, 0x10, 0x2E), new SKColor(0x2A, 0x2F, 0x66));
            Disc(canvas, 120, 95, 40, new SKColor(0xF4, 0xF1, 0xDC));
            // Its centre is about 21 px up and to the right of the moon's, so it reaches some 17
            // px past the moon's rim; the colour must therefore stay close to the sky's at that
            // height.
            Disc(canvas, 138, 85, 36, new SKColor(0x12, 0x18, 0x3C)); // the dark part of a crescent
            var rng = new Random(7);
            // The fixed seed repeats the same stars on every run. Each star draws x, y and radius
            // in that order, so an extra call to rng would shift all the stars after it. Upper
            // bounds are exclusive: radii are 1 to 3 and y stays at or below 209, above the wave
            // crests at 220.
            for (var i = 0; i < 40; i++) Disc(canvas, rng.Next(10, PanelW - 10), rng.Next(10, 210), rng.Next(1, 4), new SKColor(0xFF, 0xFF, 0xF0, 220));
            Sea(canvas, 230, new SKColor(0x1C, 0x4E, 0x7A), new SKColor(0x02, 0x0A, 0x1E));
            Whale(canvas, 240, 420, 0.9f, true, new SKColor(0xB8, 0xD8, 0xEA), new SKColor(0xF2, 0xFA, 0xFF));
            Frame(canvas, new SKColor(0x0A, 0x0A, 0x12));
        }
        return bmp;
    }

    /// <summary>A tail fluke rising out of the waves at sunset.</summary>
    public static SKBitmap WhaleTail()
    {
        var (bmp, canvas) = Canvas(PanelW, PanelH, SKColors.Transparent);
        using (canvas)
        {
            Gradient(canvas, 0, 0, PanelW, 400, new SKColor(0xFF, 0xC2, 0x8A), new SKColor(0xD8, 0x5A, 0x4A));
            // Centred on the sea line and drawn before Sea, which covers the lower half and leaves
            // a setting sun.
            Disc(canvas, 256, 380, 90, new SKColor(0xFF, 0xE2, 0x9A));
            Sea(canvas, 380, new SKColor(0x2C, 0x5F, 0x8E), new SKColor(0x0A, 0x1A, 0x38));
            var ink = new SKColor(0x14, 0x16, 0x24);
            using (var fluke = new SKPath())
            {
                // The stock rises from the water and splits into two blades with a notch between them.
                fluke.MoveTo(236, 400);
                // The outline mirrors about x = 256, so each point at x has a partner at 512 - x,
                // as 240 has 272 and 70 has 442. Move both together to keep the blades even.
                fluke.CubicTo(240, 330, 244, 290, 240, 250);
                fluke.CubicTo(200, 230, 120, 200, 70, 140);
                fluke.CubicTo(130, 150, 200, 170, 250, 205);
                fluke.LineTo(256, 222);
                fluke.LineTo(262, 205);
                fluke.CubicTo(312, 170, 382, 150, 442, 140);
                fluke.CubicTo(392, 200, 312, 230, 272, 250);
                fluke.CubicTo(268, 290, 272, 330, 276, 400);
                fluke.Close();
                Fill(canvas, fluke, ink);
            }
            // Water running off the blades.
            using var drip = new SKPaint { Color = new SKColor(0xE8, 0xF4, 0xFF, 200), IsAntialias = true, StrokeWidth = 3, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            foreach (var (x, y0, y1) in new[] { (90f, 160f, 230f), (120f, 172f, 260f), (400f, 160f, 250f), (430f, 152f, 215f) })
                canvas.DrawLine(x, y0, x, y1, drip);
            using var splash = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 150), IsAntialias = true };
            // Drawn over the fluke to hide the flat foot of its stock, which is cut off at y 400.
            canvas.DrawOval(new SKRect(190, 392, 322, 412), splash);
            Frame(canvas, new SKColor(0x24, 0x14, 0x10));
        }
        return bmp;
    }

    /// <summary>A whale seen from the side, head to the left, centred at (cx, cy), about 400 px long at scale 1.</summary>
    private static void Whale(SKCanvas canvas, float cx, float cy, float s, bool pale, SKColor ink, SKColor belly)
    {
        canvas.Save();
        // Translate comes before Scale so that cx and cy stay in panel pixels; the other way
        // round, 240 would land at 216 for a scale of 0.9. The Restore at the end matters because
        // callers go on drawing in panel pixels.
        canvas.Translate(cx, cy);
        canvas.Scale(s);
        using (var body = new SKPath())
        {
            body.MoveTo(-200, 0);
            body.CubicTo(-190, -70, -60, -85, 40, -60);
            body.CubicTo(110, -42, 150, -20, 170, -8);
            // The fluke, edge-on: two points behind the narrow tail stock.
            body.LineTo(215, -50);
            body.CubicTo(222, -25, 235, -12, 250, -8);
            body.CubicTo(235, -2, 222, 12, 215, 40);
            body.LineTo(168, 12);
            body.CubicTo(100, 40, -20, 60, -120, 50);
            body.CubicTo(-175, 44, -200, 25, -200, 0);
            body.Close();
            Fill(canvas, body, ink);
        }
        using (var underside = new SKPath())
        {
            underside.MoveTo(-192, 18);
            underside.CubicTo(-120, 38, -20, 42, 80, 26);
            underside.CubicTo(-20, 54, -130, 52, -192, 18);
            underside.Close();
            Fill(canvas, underside, belly);
        }
        // The pale flag picks only the groove and eye colours, so it has to agree with the ink
        // passed in: darker details on a pale body, lighter ones on a dark body.
        using var grooves = new SKPaint { Color = pale ? new SKColor(0x7A, 0x9C, 0xB4) : new SKColor(0x6E, 0x80, 0x94), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        for (var i = 0; i < 4; i++) canvas.DrawLine(-175 + i * 8, 22 + i * 3, -60 + i * 10, 34 + i * 2, grooves);
        using (var fin = new SKPath())
        {
            fin.MoveTo(-70, 30);
            fin.CubicTo(-50, 60, -30, 85, 0, 95);
            fin.CubicTo(-20, 70, -30, 50, -40, 32);
            fin.Close();
            Fill(canvas, fin, ink);
        }
        Disc(canvas, -150, -8, 6, pale ? new SKColor(0x20, 0x30, 0x44) : new SKColor(0xF4, 0xF4, 0xF4));
        canvas.Restore();
    }

    /// <summary>A spout of spray above the blowhole.</summary>
    private static void Spout(SKCanvas canvas, float x, float waterY)
    {
        using var spray = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 210), IsAntialias = true };
        foreach (var (dx, dy, r) in new[] { (0f, -20f, 12f), (-14f, -48f, 14f), (14f, -50f, 14f), (-26f, -80f, 16f), (24f, -82f, 16f), (0f, -96f, 18f) })
            canvas.DrawCircle(x + dx, waterY + dy, r, spray);
        // No Style is set because DrawLine strokes whatever the paint's style.
        using var jet = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF, 210), IsAntialias = true, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round };
        canvas.DrawLine(x, waterY + 110, x, waterY - 10, jet);
    }

    /// <summary>The sea from the wavy line at <paramref name="top"/> to the bottom, darker with depth, with light wave bands.</summary>
    private static void Sea(SKCanvas canvas, float top, SKColor near, SKColor deep)
    {
        // The gradient starts at the mean water line; Clamp gives the crests, up to 10 px above
        // it, the plain near colour.
        using (var sea = Wave(top, 10, 4f, PanelH))
        using (var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, PanelH), new[] { near, deep }, SKShaderTileMode.Clamp) })
            canvas.DrawPath(sea, paint);
        for (var i = 0; i < 3; i++)
        {
            // Bands lie 28, 58 and 88 px below the sea line with 6, 7 and 8 waves. The flat lower
            // edge is at y + 5 and the upper one swings between y - 5 and y + 5, so each band
            // swells to 10 px and pinches to nothing.
            var y = top + 28 + i * 30;
            using var band = Wave(y, 5, 6f + i, y + 5);
            Fill(canvas, band, new SKColor(255, 255, 255, 55));
        }
    }

    /// <summary>
    /// Returns a closed shape between the sine line and the level bottom; the caller disposes it.
    /// </summary>
    private static SKPath Wave(float y, float amplitude, float waves, float bottom)
    {
        var path = new SKPath();
        path.MoveTo(0, bottom);
        // Steps of 8 end exactly on the right edge because 512 is a multiple of 8; another width
        // could leave that edge slanted. The float cast below is needed too: integer division
        // would give 0 for each x under 512 and flatten the wave.
        for (var x = 0; x <= PanelW; x += 8)
            path.LineTo(x, y + amplitude * MathF.Sin(x / (float)PanelW * waves * 2 * MathF.PI));
        path.LineTo(PanelW, bottom);
        path.Close();
        return path;
    }

    private static void Frame(SKCanvas canvas, SKColor colour)
    {
        // A stroke is centred on its rectangle, so 24 px on an inset of 12 covers exactly the
        // outer 24 px of the panel.
        using var paint = new SKPaint { Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = 24 };
        canvas.DrawRect(12, 12, PanelW - 24, PanelH - 24, paint);
    }

    // --- GreyholmeKnight -----------------------------------------------------------------------

    public static void WriteKnight(string streamingAssets, string sourcesDir, IProgress progress)
    {
        var dir = Path.Combine(streamingAssets, "temp", "GreyholmeKnight");
        Directory.CreateDirectory(dir);
        // At the config's scale of 0.7 the 1.85 m model stands about 1.3 m tall, so its top is
        // near 1.6 m above the floor.
        File.WriteAllText(Path.Combine(dir, "config.json"), KnightConfig);
        progress.Step("temp/GreyholmeKnight/config.json");
        BundlePack.Pack(Path.Combine(sourcesDir, "knight"), BundlePack.Targets(Path.Combine(dir, "knight.bundle"), BundlePack.Platforms), progress);
    }

    /// <summary>The knight 2 m ahead, starting 0.3 m above the floor; the model is 1.85 m tall at scale 1.</summary>
    public const string KnightConfig = """
    {
      "name": "Greyholme Knight",
      "version": "1",
      "scale": [0.7, 0.7, 0.7],
      "position": [0, 0.3, 2],
      "assetBundlePath": "knight.bundle",
      "assetBundleTemplate": "Knight"
    }
    """;

    // --- drawing helpers -------------------------------------------------------------------------

    private static void Gradient(SKCanvas canvas, float x, float y, float w, float h, SKColor top, SKColor bottom)
    {
        // Both gradient points share x = 0, so the colour changes only with height, from top at y
        // to bottom at y + h.
        using var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, y + h), new[] { top, bottom }, SKShaderTileMode.Clamp) };
        canvas.DrawRect(x, y, w, h, paint);
    }

}
