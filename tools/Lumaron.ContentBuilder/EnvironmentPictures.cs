/*
 * Paints six room pictures in code and saves them as PNG files. Write walks a table of file names
 * and maker methods; each maker builds a bitmap on its own canvas, paints from back to front,
 * disposes of the canvas and returns the bitmap, which the caller then owns. Later shapes cover
 * earlier ones, so the order of the drawing calls is part of each picture. Coordinates are pixels
 * with y growing downwards, and the helpers at the end supply gradients, polygons and sine-edged
 * areas. The makers share no state and can be called singly.
 */
using SkiaSharp;
using static Lumaron.ContentBuilder.Drawing;
using ZXing.QrCode.Internal;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The pictures of the simulated device's default room (environments/default.json): three framed
/// wall pictures, the kite sheet on the table, the QR poster and the painted east wall. Flat,
/// high-contrast shapes with no text, so the files come out the same on every run and stay small.
/// </summary>
public static class EnvironmentPictures
{
    /// <summary>What the poster's code says.</summary>
    public const string QrText = "lumaron-ar:room";

    public static void Write(string dir, IProgress progress)
    {
        Directory.CreateDirectory(dir);
        // The table holds the makers themselves, not their results, so a bitmap is made only when
        // its turn comes and is disposed of before the next one is drawn.
        foreach (var (name, make) in new (string, Func<SKBitmap>)[]
                 {
                     ("whale.png", Whale), ("lighthouse.png", Lighthouse), ("fox.png", Fox),
                     ("kite-sheet.png", KiteSheet), ("qr-poster.png", QrPoster), ("mural-wall.png", MuralWall),
                 })
        {
            SavePngAndDispose(Path.Combine(dir, name), make());
            progress.Step($"environments/pictures/{name}");
        }
    }

    // --- the pictures -------------------------------------------------------------------------

    /// <summary>A dark whale gliding under a wavy sea line, a low sun, bubbles rising.</summary>
    public static SKBitmap Whale()
    {
        const int w = 960, h = 640;
        var (bmp, canvas) = Canvas(w, h, SKColors.White);
        using (canvas)
        {
            // The gradient ends at y 192 but the rectangle covers the whole canvas; below that
            // line the clamped shader repeats the last colour, so no white can show through at the
            // wavy sea line.
            using (var sky = Vertical(0, h * 0.3f, new SKColor(0xF6, 0xE7, 0xC1), new SKColor(0xE9, 0xA8, 0x6B))) canvas.DrawRect(0, 0, w, h, sky);
            // The sun must come before the sea. Its lower edge is at 128 + 56 = 184, while the sea
            // line there rises to about 178, so the water cuts off the bottom of the disc.
            Disc(canvas, w * 0.78f, h * 0.2f, 56, new SKColor(0xFF, 0xF4, 0xD6));
            // The sea from the wavy line down, darker with depth, with lighter wave bands.
            using (var sea = Wave(w, h * 0.3f, 14, 3.5f, h))
            using (var deep = Vertical(h * 0.3f, h, new SKColor(0x2A, 0x8F, 0xC1), new SKColor(0x06, 0x1E, 0x3E)))
                canvas.DrawPath(sea, deep);
            for (var i = 0; i < 4; i++)
            {
                var y = h * (0.36f + i * 0.07f);
                using var band = Wave(w, y, 6, 5f + i, y + 5);
                Fill(canvas, band, new SKColor(255, 255, 255, 60));
            }

            // Body, head to tail, with a pale belly and throat grooves.
            var ink = new SKColor(0x0B, 0x14, 0x26);
            using (var body = new SKPath())
            {
                // The outline starts at the snout, follows the back to the tail, rounds both
                // flukes with the notch at x 915, and returns along the underside to its first
                // point.
                body.MoveTo(130, 430);
                body.CubicTo(150, 330, 330, 300, 480, 330);
                body.CubicTo(600, 350, 700, 380, 770, 420);
                body.LineTo(850, 360);
                body.CubicTo(860, 395, 880, 410, 915, 415);
                body.CubicTo(880, 425, 860, 440, 850, 480);
                body.LineTo(770, 445);
                body.CubicTo(650, 500, 420, 530, 260, 500);
                body.CubicTo(180, 485, 135, 465, 130, 430);
                body.Close();
                Fill(canvas, body, ink);
            }
            using (var belly = new SKPath())
            {
                belly.MoveTo(150, 448);
                belly.CubicTo(250, 470, 420, 480, 600, 462);
                belly.CubicTo(430, 505, 250, 500, 150, 448);
                belly.Close();
                Fill(canvas, belly, new SKColor(0xDD, 0xE8, 0xEE));
            }
            // The grooves use the body's own ink, so they show only where they cross the pale
            // belly and have to be drawn after it.
            using (var grooves = Stroke(ink, 3))
                for (var i = 0; i < 4; i++) canvas.DrawLine(190 + i * 40, 462 + i * 2, 300 + i * 50, 475 + i * 2, grooves);
            using (var fin = new SKPath())
            {
                fin.MoveTo(330, 470);
                fin.CubicTo(340, 540, 300, 590, 250, 610);
                fin.CubicTo(300, 560, 300, 520, 290, 475);
                fin.Close();
                Fill(canvas, fin, ink);
            }
            Disc(canvas, 230, 420, 7, new SKColor(0xF6, 0xE7, 0xC1));

            using var bubble = Stroke(new SKColor(255, 255, 255, 200), 3);
            foreach (var (x, y, r) in new[] { (120f, 360f, 10f), (100f, 320f, 7f), (125f, 285f, 5f), (105f, 255f, 4f), (600f, 560f, 9f), (640f, 520f, 6f) })
                canvas.DrawCircle(x, y, r, bubble);
        }
        return bmp;
    }

    /// <summary>A red and white lighthouse on black rocks, its beams over a violet dusk sea.</summary>
    public static SKBitmap Lighthouse()
    {
        const int w = 640, h = 800;
        var (bmp, canvas) = Canvas(w, h, SKColors.White);
        using (canvas)
        {
            using (var sky = Vertical(0, h * 0.7f, new SKColor(0x2B, 0x1B, 0x4E), new SKColor(0xF2, 0x8C, 0x38))) canvas.DrawRect(0, 0, w, h, sky);
            foreach (var (x, y) in new[] { (60f, 60f), (140f, 120f), (520f, 90f), (580f, 170f), (420f, 40f), (90f, 210f) })
                Disc(canvas, x, y, 3, new SKColor(0xFF, 0xF8, 0xE0));
            // The sea starts at y 560, the same height where the sky gradient ends, so the
            // brightest orange lies on the horizon.
            using (var sea = Vertical(h * 0.7f, h, new SKColor(0x3A, 0x2D, 0x6B), new SKColor(0x10, 0x0C, 0x24))) canvas.DrawRect(0, h * 0.7f, w, h * 0.3f, sea);
            // Reflections get longer as they come nearer: the first is 80 px wide at y 590, the
            // sixth 155 px at y 715.
            using (var glint = Stroke(new SKColor(0xF2, 0x8C, 0x38, 150), 4))
                for (var i = 0; i < 6; i++) canvas.DrawLine(40 + i * 40, 590 + i * 25, 120 + i * 55, 590 + i * 25, glint);

            // Beams from the lamp, left and right.
            var beam = new SKColor(0xFF, 0xF1, 0x9E, 110);
            // Both beams start at (400, 215), inside the lamp room painted later from y 188 to
            // 238, which hides the point where they meet.
            FillPolygon(canvas, beam, (400, 215), (0, 120), (0, 250));
            FillPolygon(canvas, beam, (400, 215), (640, 150), (640, 260));

            var rock = new SKColor(0x0E, 0x0E, 0x12);
            FillPolygon(canvas, rock, (250, 800), (270, 610), (330, 560), (440, 545), (520, 600), (600, 800));
            FillPolygon(canvas, rock, (560, 800), (590, 700), (640, 680), (640, 800));

            // The tower tapers from 120 to 80 px wide; five stripes, red first from the bottom.
            const float bottom = 560, top = 250, cx = 400;
            var iron = new SKColor(0x1A, 0x1A, 0x1E);
            var red = new SKColor(0xC8, 0x1E, 0x2A);
            for (var i = 0; i < 5; i++)
            {
                // Each stripe is 62 px high and begins exactly where the one below ended, so no
                // gap opens. For i = 2 it runs from y 436 up to 374.
                float y0 = bottom - (bottom - top) * i / 5f, y1 = bottom - (bottom - top) * (i + 1) / 5f;
                // Half the width shrinks linearly from 60 at the bottom to 40 at the top. For i =
                // 2 it goes from 52 to 48, which keeps the tower's sides straight across the
                // stripe edges.
                float hw0 = 60 - 20 * (bottom - y0) / (bottom - top), hw1 = 60 - 20 * (bottom - y1) / (bottom - top);
                FillPolygon(canvas, i % 2 == 0 ? red : new SKColor(0xF5, 0xF1, 0xE8), (cx - hw0, y0), (cx + hw0, y0), (cx + hw1, y1), (cx - hw1, y1));
            }
            // The gallery spans y 238 to 254, so it overlaps the tower's top edge at 250 and
            // covers the joint with the lamp room above.
            Fill(canvas, new SKRect(cx - 55, top - 12, cx + 55, top + 4), iron);
            Fill(canvas, new SKRect(cx - 34, top - 62, cx + 34, top - 12), new SKColor(0xFF, 0xE0, 0x6A));
            using (var bars = Stroke(iron, 5))
                for (var i = -1; i <= 1; i++) canvas.DrawLine(cx + i * 17, top - 62, cx + i * 17, top - 12, bars);
            FillPolygon(canvas, red, (cx - 44, top - 62), (cx + 44, top - 62), (cx, top - 110));
            Fill(canvas, new SKRect(cx - 14, bottom - 70, cx + 14, bottom), iron);

            using var gull = Stroke(iron, 4);
            foreach (var (x, y, s) in new[] { (150f, 330f, 1f), (210f, 290f, 0.7f), (110f, 400f, 0.8f) })
            {
                // A gull is two arcs meeting at (x, y), 44 px across at s = 1; the control points
                // lie above the ends, which lifts both wings.
                using var p = new SKPath();
                p.MoveTo(x - 22 * s, y);
                p.QuadTo(x - 11 * s, y - 14 * s, x, y);
                p.QuadTo(x + 11 * s, y - 14 * s, x + 22 * s, y);
                canvas.DrawPath(p, gull);
            }
        }
        return bmp;
    }

    /// <summary>An abstract fox head of orange, white and black triangles on a teal field of rings.</summary>
    public static SKBitmap Fox()
    {
        const int s = 768;
        var (bmp, canvas) = Canvas(s, s, SKColors.White);
        using (canvas)
        {
            Fill(canvas, new SKRect(0, 0, s, s), new SKColor(0x0F, 0x5E, 0x5C));
            // Seven rings, at radii 80 to 500 in steps of 70. The outer ones run below y 660,
            // where the yellow floor band drawn next covers them.
            using (var ring = Stroke(new SKColor(0x2F, 0x9E, 0x8F), 18))
                for (var r = 80; r < 560; r += 70) canvas.DrawCircle(s / 2f, s * 0.55f, r, ring);
            Fill(canvas, new SKRect(0, s * 0.86f, s, s), new SKColor(0xF2, 0xC1, 0x4E));

            var orange = new SKColor(0xF0, 0x6A, 0x1C);
            var dark = new SKColor(0xB8, 0x43, 0x0E);
            var black = new SKColor(0x14, 0x12, 0x10);
            // Ears, then the face in facets, then the white muzzle and the black nose and eyes.
            FillPolygon(canvas, orange, (170, 330), (215, 95), (330, 250));
            // The right half mirrors the left about x 384, so each x there is 768 minus its
            // partner: 170 and 598, 215 and 553, 330 and 438. Move both partners together. The
            // orange and dark tones are swapped between the sides to suggest light on facets.
            FillPolygon(canvas, dark, (598, 330), (553, 95), (438, 250));
            FillPolygon(canvas, black, (205, 290), (225, 160), (290, 250));
            FillPolygon(canvas, black, (563, 290), (543, 160), (478, 250));
            FillPolygon(canvas, dark, (170, 330), (330, 250), (384, 430));
            FillPolygon(canvas, orange, (598, 330), (438, 250), (384, 430));
            // The forehead straddles the middle and shares its edges with the two facets beside
            // it, so its corners must move with theirs.
            FillPolygon(canvas, new SKColor(0xF5, 0x8A, 0x3A), (330, 250), (438, 250), (384, 430));
            FillPolygon(canvas, orange, (170, 330), (384, 430), (250, 470));
            FillPolygon(canvas, dark, (598, 330), (384, 430), (518, 470));
            FillPolygon(canvas, new SKColor(0xFA, 0xF6, 0xEE), (250, 470), (384, 430), (384, 660));
            FillPolygon(canvas, new SKColor(0xE4, 0xDD, 0xD0), (518, 470), (384, 430), (384, 660));
            // The nose goes on after the muzzle, because it covers the seam between the two pale
            // halves and their lower tip at (384, 660).
            FillPolygon(canvas, black, (345, 620), (423, 620), (384, 670));
            FillPolygon(canvas, black, (285, 385), (345, 400), (300, 418));
            FillPolygon(canvas, black, (483, 385), (423, 400), (468, 418));
        }
        return bmp;
    }

    /// <summary>The printed kite sheet: the same picture as the kite scene's sheet target (temp/Kite).</summary>
    public static SKBitmap KiteSheet() => KiteContent.Sheet();

    /// <summary>A poster that is mostly its QR code (big modules, so a small camera image still reads it), under a striped band.</summary>
    public static SKBitmap QrPoster()
    {
        // The 15 characters of QrText fit the smallest code, 21 by 21 modules, at the lowest
        // correction level. Longer text makes the matrix grow and the modules shrink.
        var code = Encoder.encode(QrText, ErrorCorrectionLevel.L).Matrix;
        const int w = 600, h = 800, quiet = 2, foot = 40;
        var modules = code.Width + 2 * quiet;
        // Integer division keeps the modules a whole number of pixels wide. With 21 modules and 2
        // quiet ones on each side, 600 / 25 gives 24 px; a code of 25 modules would give 600 / 29
        // = 20 and leave 20 px over.
        var cell = w / modules;
        var (bmp, canvas) = Canvas(w, h, SKColors.White);
        using (canvas)
        {
            var blue = new SKColor(0x1F, 0x6F, 0xB4);
            Fill(canvas, new SKRect(0, 0, w, h), SKColors.White);
            // Stripes above the code and a band below, clear of its quiet zone.
            var band = h - modules * cell - foot;
            for (var i = 0; i < 8; i++)
                Fill(canvas, new SKRect(i * w / 8f, 0, (i + 1) * w / 8f, band), i % 2 == 0 ? blue : new SKColor(0xF2, 0x8C, 0x28));
            Fill(canvas, new SKRect(0, h - foot, w, h), blue);
            // Pixels lost to the integer division are shared between the two sides; at 25 modules
            // in all there are none and left is 0.
            var left = (w - modules * cell) / 2f;
            for (var y = 0; y < code.Height; y++)
                for (var x = 0; x < code.Width; x++)
                    if (code[x, y] == 1)
                        Fill(canvas, new SKRect(left + (x + quiet) * cell, band + (y + quiet) * cell, left + (x + quiet + 1) * cell, band + (y + quiet + 1) * cell), SKColors.Black);
        }
        return bmp;
    }

    /// <summary>The painted east wall: a sun over layered hills, a river, big flowers and birds; a plain band along the floor.</summary>
    public static SKBitmap MuralWall()
    {
        const int w = 1600, h = 832;
        var (bmp, canvas) = Canvas(w, h, SKColors.White);
        using (canvas)
        {
            using (var sky = Vertical(0, h * 0.6f, new SKColor(0x8E, 0xC9, 0xE8), new SKColor(0xF6, 0xD8, 0xA8))) canvas.DrawRect(0, 0, w, h, sky);
            var gold = new SKColor(0xF9, 0xA8, 0x25);
            Disc(canvas, 1120, 300, 130, gold);
            using (var rays = Stroke(gold, 14))
                for (var i = 0; i < 12; i++)
                {
                    // Twelve rays 30 degrees apart, running from 160 to 215 px from the sun's
                    // centre, which leaves a gap of 30 px around the disc, less the half line
                    // width and round cap.
                    var a = i * MathF.PI / 6;
                    canvas.DrawLine(1120 + 160 * MathF.Cos(a), 300 + 160 * MathF.Sin(a), 1120 + 215 * MathF.Cos(a), 300 + 215 * MathF.Sin(a), rays);
                }

            // Hills from far (pale) to near (deep), each a smooth wave across the wall.
            var hills = new (float y, float amp, float waves, float phase, SKColor colour)[]
            {
                (430, 60, 1.5f, 0.3f, new SKColor(0x9C, 0xC5, 0x8A)),
                (500, 70, 2.2f, 1.7f, new SKColor(0x5E, 0xA0, 0x5A)),
                (580, 55, 1.2f, 3.1f, new SKColor(0x2F, 0x6E, 0x3E)),
            };
            // Paint order gives the depth: each nearer hill is filled down to the bottom edge over
            // the one behind it, so the array must stay sorted from far to near.
            foreach (var (y, amp, waves, phase, colour) in hills)
            {
                using var p = new SKPath();
                p.MoveTo(0, h);
                // Steps of 20 px land exactly on the right edge, as 1600 is a multiple of 20. The
                // cast matters: integer division would give 0 for each x below w and flatten the
                // hill. The phase shifts the crests, so the first hill starts at 430 + 60 *
                // sin(0.3), about y 448.
                for (var x = 0; x <= w; x += 20) p.LineTo(x, y + amp * MathF.Sin(x / (float)w * waves * 2 * MathF.PI + phase));
                p.LineTo(w, h);
                p.Close();
                Fill(canvas, p, colour);
            }
            using (var river = new SKPath())
            {
                // From a point in the distance, widening towards the viewer.
                river.MoveTo(722, 548);
                // The river widens from 16 px at y 548 to 260 px at y 750.
                river.CubicTo(700, 610, 560, 660, 640, 750);
                river.LineTo(900, 750);
                river.CubicTo(790, 670, 780, 600, 738, 548);
                river.Close();
                Fill(canvas, river, new SKColor(0x3B, 0x8E, 0xD0));
            }
            // The floor band starts at y 748.8 and is drawn after the river, so it hides the
            // river's flat lower end.
            Fill(canvas, new SKRect(0, h * 0.9f, w, h), new SKColor(0x6B, 0x4E, 0x3A));

            var petals = new[] { new SKColor(0xE5, 0x3B, 0x6B), new SKColor(0xF2, 0xF2, 0xF2), new SKColor(0x8E, 0x4F, 0xC9), new SKColor(0xF2, 0x8C, 0x28) };
            var flowers = new[] { (180f, 640f, 60f), (360f, 690f, 45f), (1300f, 660f, 70f), (1480f, 700f, 40f), (1020f, 700f, 50f) };
            using (var stem = Stroke(new SKColor(0x1E, 0x4D, 0x2B), 10))
                for (var i = 0; i < flowers.Length; i++)
                {
                    var (x, y, r) = flowers[i];
                    // Each stem is drawn before its petals, which cover its top, and ends at the
                    // upper edge of the floor band.
                    canvas.DrawLine(x, y, x, h * 0.9f, stem);
                    for (var k = 0; k < 6; k++)
                    {
                        var a = k * MathF.PI / 3;
                        // Six petals sit 60 degrees apart at 0.75 r with radius 0.5 r, so
                        // neighbours overlap and the flower reaches 1.25 r: 75 px for r = 60. The
                        // modulo lets the fifth flower take the first petal colour again.
                        Disc(canvas, x + r * 0.75f * MathF.Cos(a), y + r * 0.75f * MathF.Sin(a), r * 0.5f, petals[i % petals.Length]);
                    }
                    Disc(canvas, x, y, r * 0.4f, new SKColor(0xFF, 0xD9, 0x3D));
                }
            using var bird = Stroke(new SKColor(0x23, 0x23, 0x2E), 7);
            foreach (var (x, y, s) in new[] { (300f, 160f, 1.4f), (420f, 110f, 1f), (520f, 190f, 1.2f), (700f, 130f, 0.8f) })
            {
                // Same two-arc shape as the lighthouse gulls, 60 px across at s = 1.
                using var p = new SKPath();
                p.MoveTo(x - 30 * s, y);
                p.QuadTo(x - 15 * s, y - 20 * s, x, y);
                p.QuadTo(x + 15 * s, y - 20 * s, x + 30 * s, y);
                canvas.DrawPath(p, bird);
            }
        }
        return bmp;
    }

    // --- drawing helpers ----------------------------------------------------------------------

    private static SKPaint Vertical(float y0, float y1, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { top, bottom }, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Owns the path only for the length of the call. The outline closes itself, so callers don't
    /// repeat the first point.
    /// </summary>
    private static void FillPolygon(SKCanvas canvas, SKColor c, params (float x, float y)[] points)
    {
        using var path = Polygon(points);
        Fill(canvas, path, c);
    }

    /// <summary>
    /// At least one point is required, since the first is read without a check; the caller must
    /// dispose of the path.
    /// </summary>
    private static SKPath Polygon(params (float x, float y)[] points)
    {
        var p = new SKPath();
        p.MoveTo(points[0].x, points[0].y);
        foreach (var (x, y) in points.Skip(1)) p.LineTo(x, y);
        p.Close();
        return p;
    }

    /// <summary>The area below a sine line across the width (from <paramref name="y"/>, <paramref name="waves"/> periods) down to <paramref name="bottom"/>.</summary>
    private static SKPath Wave(float width, float y, float amplitude, float waves, float bottom)
    {
        var p = new SKPath();
        p.MoveTo(0, bottom);
        // The line is sampled every 8 px. It meets the right edge exactly when width is a multiple
        // of 8, as 960 is; otherwise a straight side joins the last sample to the bottom corner. A
        // positive sine lowers the line, because y grows downwards.
        for (var x = 0f; x <= width; x += 8) p.LineTo(x, y + amplitude * MathF.Sin(x / width * waves * 2 * MathF.PI));
        p.LineTo(width, bottom);
        p.Close();
        return p;
    }

}
