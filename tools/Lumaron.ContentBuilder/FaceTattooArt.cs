/*
 * Pairs a name with a drawing routine for each face tattoo and renders a chosen one to a bitmap.
 * The routines build paths with the small helpers below and hand them to Neon for glowing outlines
 * or Fill for solid shapes. Nothing is drawn while the table is set up; a routine runs when
 * ViewerCanvas or SheetCanvas passes it to Draw. Both use the same routine and differ only in the
 * left-to-right flip, so the art itself is written in viewer coordinates. Routines that scatter
 * shapes create their own fixed-seed generator on each run, which keeps both canvases and repeated
 * builds alike.
 */
using SkiaSharp;
using static Lumaron.ContentBuilder.VivixArt;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The sixteen face tattoos, neon line art drawn as the viewer sees the face on a 512 canvas that
/// spans the face mesh's UV square (top = hairline, bottom = chin, the face's full width on every
/// row). Landmarks on that canvas: eyes at (154 | 358, 184), nose tip (256, 266), cheeks (106 | 406,
/// 290), mouth (256, 369), forehead centre (256, 70).
/// </summary>
public static class FaceTattooArt
{
    public sealed record Tattoo(string Name, Action<SKCanvas> Draw);

    /// <summary>
    /// Left and right are the viewer's. Each pair mirrors about x = 256 (154 + 358 = 512, 106 + 406
    /// = 512), which the 512 - x mirroring in the routines relies on.
    /// </summary>
    public const float EyeL = 154, EyeR = 358, EyeY = 184, NoseY = 266, CheekL = 106, CheekR = 406, CheekY = 290, MouthY = 369, BrowY = 70;

    /// <summary>
    /// Runs the builder at once and returns the filled path, so an outline of several steps can be
    /// written inline as an argument.
    /// </summary>
    private static SKPath P(Action<SKPath> build) { var p = new SKPath(); build(p); return p; }

    private static SKPath StarPath(float cx, float cy, float outer, float inner, int points = 5) => P(p =>
    {
        for (var i = 0; i < points * 2; i++)
        {
            // Vertices step by half a point and start at -90°, which is straight up because y
            // grows downwards. With five points the step is 36°: an outer tip at -90°, an inner
            // corner at -54°, the next tip at -18°.
            var a = i * MathF.PI / points - MathF.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
    });

    /// <summary>
    /// Two mirrored curves run from the bottom tip to the notch and back. The size s is a scale,
    /// not a radius: at s = 22 the tip lies 19.8 below the centre and the notch 8.8 above it.
    /// </summary>
    private static SKPath HeartPath(float cx, float cy, float s) => P(p =>
    {
        p.MoveTo(cx, cy + 0.9f * s);
        p.CubicTo(cx - 1.4f * s, cy - 0.1f * s, cx - 0.7f * s, cy - 1.1f * s, cx, cy - 0.4f * s);
        p.CubicTo(cx + 0.7f * s, cy - 1.1f * s, cx + 1.4f * s, cy - 0.1f * s, cx, cy + 0.9f * s);
        p.Close();
    });

    private static SKPath Dot(float x, float y, float r) => P(p => p.AddCircle(x, y, r));

    public static readonly Tattoo[] All =
    {
        new("Cheek Stars", c =>
        {
            // The sign s points towards the nose, so the middle star sits 34 inwards (x = 140 and
            // 372) and the smallest 8 outwards (98 and 414).
            foreach (var (x, s) in new[] { (CheekL, 1f), (CheekR, -1f) })
            {
                Neon(c, StarPath(x, CheekY, 20, 8), 4);
                Neon(c, StarPath(x + s * 34, CheekY - 30, 11, 4.5f), 3);
                Neon(c, StarPath(x - s * 8, CheekY + 38, 8, 3.5f), 3);
            }
        }),
        new("Tiger Stripes", c =>
        {
            foreach (var s in new[] { 1f, -1f })
            {
                // Measures x from the side of the face being drawn: Edge(90) is 90 on the left and
                // 422 on the right. Each stripe is 24 high at the canvas edge and narrows to a
                // point at its length.
                float Edge(float x) => s > 0 ? x : 512 - x;
                foreach (var (y, len) in new[] { (BrowY - 20, 90f), (BrowY + 22, 70f), (CheekY - 10, 110f), (CheekY + 36, 90f), (MouthY + 20, 60f) })
                    Fill(c, P(p => { p.MoveTo(Edge(0), y - 12); p.QuadTo(Edge(len * 0.6f), y - 6, Edge(len), y + 4); p.QuadTo(Edge(len * 0.5f), y + 4, Edge(0), y + 12); p.Close(); }));
            }
        }),
        new("Tear Drop", c =>
        {
            var x = EyeR + 4; var y = EyeY + 62;
            Neon(c, P(p => { p.MoveTo(x, y - 26); p.CubicTo(x + 18, y, x + 16, y + 18, x, y + 18); p.CubicTo(x - 16, y + 18, x - 18, y, x, y - 26); p.Close(); }), 4);
            Fill(c, Dot(x, y + 6, 6));
        }),
        new("Lightning Bolt", c =>
        {
            Neon(c, P(p =>
            {
                // Runs from the top edge past the left eye to the lowest point at (124, 254), then
                // back up its other side; Close draws the long line from (124, 184) to the start.
                p.MoveTo(EyeL + 30, 0); p.LineTo(EyeL - 14, EyeY - 36); p.LineTo(EyeL + 16, EyeY - 30); p.LineTo(EyeL - 30, EyeY + 70);
                p.LineTo(EyeL - 2, EyeY + 4); p.LineTo(EyeL - 30, EyeY + 0); p.Close();
            }), 4.5f);
        }),
        new("Circuit Lines", c =>
        {
            foreach (var s in new[] { 1f, -1f })
            {
                float X(float x) => s > 0 ? x : 512 - x;
                Neon(c, P(p => { p.MoveTo(X(20), CheekY - 40); p.LineTo(X(70), CheekY - 40); p.LineTo(X(100), CheekY - 10); p.LineTo(X(150), CheekY - 10); }), 3.5f);
                Neon(c, P(p => { p.MoveTo(X(30), CheekY + 20); p.LineTo(X(80), CheekY + 20); p.LineTo(X(110), CheekY + 50); }), 3.5f);
                Neon(c, P(p => { p.MoveTo(X(200), 0); p.LineTo(X(200), 30); p.LineTo(X(230), 60); p.LineTo(X(230), 100); }), 3f);
                // These nodes sit on the inner ends of the three traces above, so a moved trace
                // end needs the same change here.
                foreach (var (x, y) in new[] { (150f, CheekY - 10), (110f, CheekY + 50), (230f, 100f) }) Neon(c, Dot(X(x), y, 7), 3);
            }
        }),
        new("Face Runes", c =>
        {
            // A second MoveTo starts a separate contour, so the V and its stem are stroked in one
            // call without a line joining them.
            Neon(c, P(p => { p.MoveTo(236, BrowY - 30); p.LineTo(256, BrowY + 20); p.LineTo(276, BrowY - 30); p.MoveTo(256, BrowY - 40); p.LineTo(256, BrowY + 34); }), 4);
            Neon(c, P(p => { p.MoveTo(170, BrowY - 10); p.LineTo(190, BrowY + 20); p.LineTo(170, BrowY + 30); p.MoveTo(342, BrowY - 10); p.LineTo(322, BrowY + 20); p.LineTo(342, BrowY + 30); }), 3.5f);
            Neon(c, P(p => { p.MoveTo(236, 452); p.LineTo(256, 430); p.LineTo(276, 452); p.LineTo(256, 474); p.Close(); p.MoveTo(256, 420); p.LineTo(256, 490); }), 3.5f);
        }),
        new("Heart Cheeks", c =>
        {
            foreach (var x in new[] { CheekL + 8, CheekR - 8 }) { Neon(c, HeartPath(x, CheekY, 22), 4); Fill(c, HeartPath(x, CheekY, 10), 150); }
        }),
        new("Dot Freckles", c =>
        {
            // The draws per dot come in a fixed order (x, y, radius), so an added or reordered
            // draw moves the later freckles too.
            var rng = new Random(17);
            for (var i = 0; i < 34; i++)
            {
                var side = i % 2 == 0 ? 1 : -1;
                var x = 256 + side * (40 + (float)rng.NextDouble() * 140);
                // Freckles drop slightly away from the nose: the last term adds 6 at 40 from the
                // centre line and 27 at 180.
                var y = NoseY - 40 + (float)rng.NextDouble() * 70 + MathF.Abs(x - 256) * 0.15f;
                Fill(c, Dot(x, y, 3 + (float)rng.NextDouble() * 3), 230);
            }
        }),
        new("Warrior Bars", c =>
        {
            foreach (var x in new[] { EyeL, EyeR })
            for (var k = 0; k < 2; k++)
                Fill(c, P(p => p.AddRoundRect(new SKRect(x - 44, EyeY + 40 + k * 26, x + 44, EyeY + 54 + k * 26), 7, 7)));
        }),
        new("Spiral Sun", c =>
        {
            Neon(c, P(p =>
            {
                for (var i = 0; i <= 80; i++)
                {
                    // Two and a half turns, the radius growing from 2 to 29.2, which leaves a gap
                    // before the rays that start at 36.
                    var a = i / 80f * MathF.PI * 5; var r = 2 + i * 0.34f;
                    var pt = new SKPoint(256 + MathF.Cos(a) * r, BrowY + MathF.Sin(a) * r);
                    if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                }
            }), 3.5f);
            for (var k = 0; k < 12; k++)
            {
                var a = k * MathF.PI / 6;
                Neon(c, P(p => { p.MoveTo(256 + MathF.Cos(a) * 36, BrowY + MathF.Sin(a) * 36); p.LineTo(256 + MathF.Cos(a) * 52, BrowY + MathF.Sin(a) * 52); }), 3.5f);
            }
        }),
        new("Moon Phase", c =>
        {
            for (var k = 0; k < 5; k++)
            {
                var x = 136 + k * 60f; var y = BrowY + 4 + MathF.Abs(k - 2) * 8;
                // Runs -1, -0.5, 0, 0.5, 1 across the row; its size sets the width of the inner
                // edge and its sign the side that edge bulges to.
                var phase = (k - 2) / 2f;
                Neon(c, P(p =>
                {
                    p.AddArc(new SKRect(x - 18, y - 18, x + 18, y + 18), -90, 180);
                    // Continues from the bottom of the right-hand arc back to the top. At phase 1
                    // it passes through the left and completes a full disc, at 0 the oval has no
                    // width and gives a straight half-moon edge, and at -1 it retraces the outer
                    // arc.
                    p.ArcTo(new SKRect(x - 18 * MathF.Abs(phase), y - 18, x + 18 * MathF.Abs(phase), y + 18), 90, phase >= 0 ? 180 : -180, false);
                }), 3);
            }
        }),
        new("Rose Vine", c =>
        {
            Neon(c, P(p => { p.MoveTo(430, 10); p.CubicTo(480, 120, 380, 180, 440, 280); p.CubicTo(490, 360, 400, 420, 420, 500); }), 4);
            foreach (var (x, y, a) in new[] { (452f, 110f, -30f), (424f, 210f, 200f), (462f, 330f, -20f), (414f, 430f, 190f) })
                Neon(c, P(p =>
                {
                    // The angle a is in degrees. The leaf runs to a tip 34 away and back, with
                    // control points 0.6 radians to either side giving it its width.
                    var r = a * MathF.PI / 180;
                    var tip = new SKPoint(x + MathF.Cos(r) * 34, y + MathF.Sin(r) * 34);
                    p.MoveTo(x, y); p.QuadTo(x + MathF.Cos(r - 0.6f) * 24, y + MathF.Sin(r - 0.6f) * 24, tip.X, tip.Y); p.QuadTo(x + MathF.Cos(r + 0.6f) * 24, y + MathF.Sin(r + 0.6f) * 24, x, y);
                }), 3);
            // The rose is a two-turn spiral centred on (440, 280), the point where the vine's two
            // curves meet.
            Neon(c, P(p => { for (var i = 0; i <= 40; i++) { var a = i / 40f * MathF.PI * 4; var r = 4 + i * 0.45f; var pt = new SKPoint(440 + MathF.Cos(a) * r, 280 + MathF.Sin(a) * r); if (i == 0) p.MoveTo(pt); else p.LineTo(pt); } }), 4);
        }),
        new("Third Eye", c =>
        {
            // A quadratic curve reaches only halfway to its control point, so the lids peak 20
            // from the eye's centre line, not 40, and still clear the iris of radius 12.
            Neon(c, P(p => { p.MoveTo(206, BrowY + 4); p.QuadTo(256, BrowY - 36, 306, BrowY + 4); p.QuadTo(256, BrowY + 44, 206, BrowY + 4); p.Close(); }), 4);
            Neon(c, Dot(256, BrowY + 4, 12), 3.5f);
            Fill(c, Dot(256, BrowY + 4, 5));
            for (var k = -2; k <= 2; k++) Neon(c, P(p => { p.MoveTo(256 + k * 22, BrowY - 24 - (2 - MathF.Abs(k)) * 4); p.LineTo(256 + k * 28, BrowY - 40 - (2 - MathF.Abs(k)) * 6); }), 3);
        }),
        new("Cat Whiskers", c =>
        {
            Fill(c, P(p => { p.MoveTo(238, NoseY - 6); p.LineTo(274, NoseY - 6); p.LineTo(256, NoseY + 14); p.Close(); }));
            // Whiskers lie 16 apart at the nose and 34 apart at the tips, so they fan out.
            foreach (var s in new[] { 1f, -1f })
            for (var k = -1; k <= 1; k++)
                Neon(c, P(p => { p.MoveTo(256 + s * 44, NoseY + 30 + k * 16); p.QuadTo(256 + s * 120, NoseY + 24 + k * 22, 256 + s * 200, NoseY + 20 + k * 34); }), 3.5f);
        }),
        new("Zigzag Paint", c =>
        {
            Neon(c, P(p =>
            {
                p.MoveTo(0, EyeY - 30);
                // Twelve steps of about 42.7 cross the full width; the even count ends the line at
                // the same height as it began.
                for (var k = 1; k <= 12; k++) p.LineTo(k * 512 / 12f, EyeY + (k % 2 == 0 ? -30 : 26));
            }), 6);
            Neon(c, P(p =>
            {
                p.MoveTo(40, EyeY + 64);
                for (var k = 1; k <= 10; k++) p.LineTo(40 + k * 432 / 10f, EyeY + 64 + (k % 2 == 0 ? -12 : 12));
            }), 3);
        }),
        new("Glitch Code", c =>
        {
            var rng = new Random(5);
            for (var row = 0; row < 6; row++)
            {
                float x = 318, y = CheekY - 40 + row * 18;
                // A block starts before 470 and is less than 32 wide, so it ends before 502,
                // inside the canvas. Skipped blocks still advance x and leave gaps.
                while (x < 470)
                {
                    var w = 6 + (float)rng.NextDouble() * 26;
                    // The lambda captures x, which changes below; this works because P runs it
                    // immediately.
                    if (rng.NextDouble() > 0.3) Fill(c, P(p => p.AddRect(new SKRect(x, y, x + w, y + 9))), (byte)(150 + rng.Next(105)));
                    x += w + 5;
                }
            }
            Neon(c, P(p => { p.MoveTo(310, CheekY - 52); p.LineTo(478, CheekY - 52); p.MoveTo(310, CheekY + 70); p.LineTo(420, CheekY + 70); }), 2.5f);
        }),
    };

    /// <summary>
    /// The tattoo as stored in the sheet: the face mesh's u runs from the face's −x side, which is the
    /// viewer's right, so the canvas is the drawing turned over left to right.
    /// </summary>
    public static SKBitmap SheetCanvas(Tattoo t) => Draw(c =>
    {
        // Skia applies the later call to the points first: x becomes -x, then Size - x, so on a
        // 512 canvas 106 lands at 406. Without the translation the drawing would fall left of the
        // canvas.
        c.Translate(Size, 0);
        c.Scale(-1, 1);
        t.Draw(c);
    });

    /// <summary>The tattoo as the viewer sees it (for the flat avatar and for looking at).</summary>
    public static SKBitmap ViewerCanvas(Tattoo t) => Draw(t.Draw);
}
