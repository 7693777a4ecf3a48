/*
 * Renders the layers of a neon avatar as SkiaSharp bitmaps purely from code. Path builders such as
 * Torso and Crown return outlines in a shared 512-unit space, Neon, Fill and Glow paint them, and
 * Draw supplies the bitmap and scales that space to its pixel size. The Traits and Animations
 * tables hold delegates, so a picture is rendered when a caller invokes its entry, and the caller
 * owns the new bitmap that comes back. The two tables are linked by name: where TraitArt.Anim
 * names an animation, it repeats an Animation.Name, and that overlay uses the trait's coordinates.
 * Calls need no order, but many positions are literals, so moving one part means moving the others
 * that share its numbers.
 */
using SkiaSharp;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The neon avatars' line art, drawn on a 512 × 512 canvas (y down): a bust, the traits that dress
/// it and the animated layers. Everything is white on transparent: the layer shader tints it, fills
/// are drawn black to hide what lies behind them, and the glow around every line is part of the
/// picture, so an avatar shines even before bloom.
/// </summary>
public static class VivixArt
{
    /// <summary>
    /// The unit of all coordinates and stroke widths here. To change a picture's resolution, pass
    /// another pixel count to Draw and leave this alone, because the literals in the paths assume
    /// 512.
    /// </summary>
    public const int Size = 512;
    private const float Tau = MathF.PI * 2f;

    /// <summary>Draws in the 512 canvas's coordinates onto a canvas of <paramref name="pixels"/> a side.</summary>
    public static SKBitmap Draw(Action<SKCanvas> draw, int pixels = Size)
    {
        // Pixels that the callback leaves untouched stay transparent, which lets the pictures be
        // stacked as layers. The bitmap is handed to the caller undisposed, while the canvas is
        // disposed before the return.
        var bmp = new SKBitmap(new SKImageInfo(pixels, pixels, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bmp))
        {
            // Scales stroke widths as well as positions: at 256 pixels the factor is 0.5, so a
            // line of width 5 covers 2.5 pixels.
            canvas.Scale(pixels / (float)Size);
            draw(canvas);
        }
        return bmp;
    }

    /// <summary>Backgrounds are soft and fill the whole square: half the resolution keeps the sheets small.</summary>
    public const int BackgroundPixels = 256;
    /// <summary>Sixteen default frames of this size fit one sheet, four by four.</summary>
    public const int DefaultPixels = 320;

    // --- strokes -------------------------------------------------------------------------------

    /// <summary>A neon line: a soft halo under a bright core with round ends.</summary>
    public static void Neon(SKCanvas c, SKPath path, float width = 5f, byte alpha = 255)
    {
        // The halo goes down first so that the core covers its middle. With the default width of 5
        // it is a 17-unit stroke blurred with a sigma of 6.5, and alpha 255 becomes 84. Since both
        // parts scale with width and alpha, fading or thinning a line keeps its look.
        using var halo = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width * 3.4f, StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(255, 255, 255, (byte)(alpha * 0.33f)),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 1.3f),
        };
        c.DrawPath(path, halo);
        using var core = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(255, 255, 255, alpha),
        };
        c.DrawPath(path, core);
    }

    public static void Fill(SKCanvas c, SKPath path, byte alpha = 255)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = new SKColor(255, 255, 255, alpha) };
        c.DrawPath(path, p);
    }

    public static void Glow(SKCanvas c, float x, float y, float r, byte alpha)
    {
        // The gradient reaches alpha 0 at the same radius as the circle, so the glow has no
        // visible rim. Making the circle smaller than the gradient would cut it off with a hard
        // edge.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { new SKColor(255, 255, 255, alpha), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Lets a path, even one of several contours, be built inside an expression and passed straight
    /// to Neon or Fill.
    /// </summary>
    private static SKPath P(Action<SKPath> build)
    {
        var p = new SKPath();
        build(p);
        return p;
    }

    private static SKPath Oval(float cx, float cy, float rx, float ry) => P(p => p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry)));

    /// <summary>
    /// Walks 2 × points vertices, alternating the outer and inner radius, in steps of π / points.
    /// Subtracting π / 2 puts the first tip straight up, since y grows downwards, and a positive
    /// turn (in radians) rotates clockwise on screen. With 5 points, vertex 0 is at -90° on the
    /// outer radius and vertex 1 at -54° on the inner one.
    /// </summary>
    private static SKPath Star(float cx, float cy, float outer, float inner, int points, float turn = 0f) => P(p =>
    {
        for (var i = 0; i < points * 2; i++)
        {
            var a = turn + i * MathF.PI / points - MathF.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
    });

    /// <summary>
    /// Runs from the bottom tip up the left lobe to the notch, then mirrors back. The centre is not
    /// the tip: for cy = 430 and s = 26 the tip is at y = 453.4 and the notch at 419.6.
    /// </summary>
    private static SKPath Heart(float cx, float cy, float s) => P(p =>
    {
        p.MoveTo(cx, cy + 0.9f * s);
        p.CubicTo(cx - 1.4f * s, cy - 0.1f * s, cx - 0.7f * s, cy - 1.1f * s, cx, cy - 0.4f * s);
        p.CubicTo(cx + 0.7f * s, cy - 1.1f * s, cx + 1.4f * s, cy - 0.1f * s, cx, cy + 0.9f * s);
        p.Close();
    });

    // --- the bust --------------------------------------------------------------------------------

    public const float HeadX = 256, HeadY = 215, HeadRx = 78, HeadRy = 96;
    /// <summary>
    /// Puts the eye centres at x = 223 and 289. The three eye traits and Star_Twinkle follow these
    /// values; Visor and Shades have their own numbers.
    /// </summary>
    public const float EyeY = 222, EyeDx = 33, MouthY = 270;

    /// <summary>
    /// A closed outline for filling, mirrored about x = 256: each x on the right is 512 minus its
    /// partner on the left. BodyLines repeats most of these curves by hand, so edit both together
    /// or the lines will leave the fill.
    /// </summary>
    private static SKPath Torso() => P(p =>
    {
        p.MoveTo(62, 500);
        p.CubicTo(70, 420, 120, 378, 200, 362);
        p.CubicTo(222, 358, 228, 346, 228, 326);
        p.LineTo(284, 326);
        p.CubicTo(284, 346, 290, 358, 312, 362);
        p.CubicTo(392, 378, 442, 420, 450, 500);
        p.Close();
    });

    /// <summary>
    /// The solid silhouette that belongs under BodyLines. The ear ovals are centred 2 units inside
    /// the head's edge, so they merge with it without a gap.
    /// </summary>
    public static SKBitmap BodyBase() => Draw(c =>
    {
        Fill(c, Torso());
        Fill(c, Oval(HeadX, HeadY, HeadRx, HeadRy));
        Fill(c, Oval(HeadX - HeadRx + 2, 228, 15, 24));
        Fill(c, Oval(HeadX + HeadRx - 2, 228, 15, 24));
    });

    public static SKBitmap BodyLines() => Draw(c =>
    {
        Neon(c, Oval(HeadX, HeadY, HeadRx, HeadRy), 5);
        // Only the outer half of each ear is stroked, so no line crosses the face. Skia measures
        // angles clockwise from the right: 90 with a sweep of 180 gives the left half, 270 with
        // the same sweep the right half.
        Neon(c, P(p => p.AddArc(new SKRect(163, 204, 193, 252), 90, 180)), 4);
        Neon(c, P(p => p.AddArc(new SKRect(319, 204, 349, 252), 270, 180)), 4);
        // The shoulders are open contours here, because stroking Torso would add a bottom edge and
        // a bar across the neck. They end at y = 306 to meet the chin line: 26 units off centre
        // the head oval's edge lies at 215 + 96 × √(1 − (26/78)²), about 305.5.
        Neon(c, P(p =>
        {
            p.MoveTo(62, 500);
            p.CubicTo(70, 420, 120, 378, 200, 362);
            p.CubicTo(222, 358, 228, 346, 230, 306);
            p.MoveTo(450, 500);
            p.CubicTo(442, 420, 392, 378, 312, 362);
            p.CubicTo(290, 358, 284, 346, 282, 306);
        }), 5);
        // Collarbones, a seam down the chest and a small nose.
        Neon(c, P(p =>
        {
            p.MoveTo(170, 392); p.QuadTo(215, 404, 246, 386);
            p.MoveTo(342, 392); p.QuadTo(297, 404, 266, 386);
            p.MoveTo(256, 410); p.LineTo(256, 470);
        }), 3);
        Neon(c, P(p => { p.MoveTo(256, 236); p.LineTo(249, 256); p.LineTo(258, 258); }), 3);
    });

    public static SKBitmap FrameLines() => Draw(c =>
    {
        Neon(c, P(p => p.AddRoundRect(new SKRect(16, 16, 496, 496), 26, 26)), 4);
        // The signs sx and sy point from each corner into the picture, so one L shape serves all
        // four. The corner at (482, 30) with signs (-1, 1) has arms reaching x = 436 and y = 76.
        foreach (var (x, y, sx, sy) in new[] { (30f, 30f, 1f, 1f), (482f, 30f, -1f, 1f), (30f, 482f, 1f, -1f), (482f, 482f, -1f, -1f) })
            Neon(c, P(p => { p.MoveTo(x, y + sy * 46); p.LineTo(x, y); p.LineTo(x + sx * 46, y); }), 6);
        for (var i = 0; i < 5; i++)
        {
            // Ticks at x = 196, 226, 256, 286 and 316, centred on the canvas and touching the
            // border from outside.
            var t = 196 + i * 30;
            Neon(c, P(p => { p.MoveTo(t, 8); p.LineTo(t, 16); p.MoveTo(t, 496); p.LineTo(t, 504); }), 2.5f);
        }
    });

    // --- traits: fill, line and mask pictures ------------------------------------------------------

    public sealed record TraitArt(string Name, Func<SKBitmap> Fill, Func<SKBitmap> Line, Func<SKBitmap> Mask, string Anim);

    private static SKPath SpikyHair() => P(p =>
    {
        p.MoveTo(178, 210);
        float[] xs = { 178, 190, 205, 222, 240, 256, 272, 290, 307, 322, 334 };
        for (var i = 1; i < xs.Length; i++)
        {
            // One spike per gap between neighbouring xs: up to a tip above the middle, then down
            // to a valley at xs[i]. Tips lean 10 units away from the centre, sink towards the
            // sides, and are 14 higher for odd i, which makes the row uneven. For i = 1, mid is
            // 184, the tip lies at (174, 114.4) and the valley at (190, 183).
            var mid = (xs[i - 1] + xs[i]) / 2;
            var peak = 96 + MathF.Abs(mid - 256) * 0.45f - (i % 2) * 14;
            p.LineTo(mid + (mid < 256 ? -10 : 10), peak);
            p.LineTo(xs[i], 150 + MathF.Abs(xs[i] - 256) * 0.5f);
        }
        p.LineTo(334, 210);
        p.QuadTo(300, 160, 256, 158);
        p.QuadTo(212, 160, 178, 210);
        p.Close();
    });

    /// <summary>
    /// The outer edge goes over the head from left to right, and the way back traces the fringe.
    /// That leaves the face open between x = 194 and 318 at the lower ends.
    /// </summary>
    private static SKPath BobHair() => P(p =>
    {
        p.MoveTo(170, 290);
        p.CubicTo(150, 190, 180, 108, 256, 106);
        p.CubicTo(332, 108, 362, 190, 342, 290);
        p.LineTo(318, 290);
        p.CubicTo(326, 220, 310, 178, 290, 168);
        p.QuadTo(250, 190, 200, 172);
        p.CubicTo(190, 200, 186, 240, 194, 290);
        p.Close();
    });

    private static SKPath Mohawk() => P(p =>
    {
        p.MoveTo(232, 140);
        p.CubicTo(220, 90, 236, 50, 262, 34);
        p.CubicTo(268, 70, 292, 96, 282, 142);
        p.QuadTo(256, 130, 232, 140);
        p.Close();
    });

    private static SKPath Cap() => P(p =>
    {
        p.MoveTo(176, 176);
        p.CubicTo(180, 110, 220, 92, 256, 92);
        p.CubicTo(300, 92, 336, 116, 338, 176);
        p.QuadTo(380, 178, 400, 194);
        p.QuadTo(330, 200, 176, 186);
        p.Close();
    });

    /// <summary>
    /// Two separate closed contours in one path, mirrored about x = 256, so a single Fill or Neon
    /// call draws both horns.
    /// </summary>
    private static SKPath Horns() => P(p =>
    {
        p.MoveTo(196, 150); p.CubicTo(170, 120, 160, 80, 176, 52); p.CubicTo(184, 90, 206, 110, 222, 128); p.Close();
        p.MoveTo(316, 150); p.CubicTo(342, 120, 352, 80, 336, 52); p.CubicTo(328, 90, 306, 110, 290, 128); p.Close();
    });

    private static SKPath Crown() => P(p =>
    {
        p.MoveTo(196, 140); p.LineTo(186, 74); p.LineTo(222, 108); p.LineTo(256, 62); p.LineTo(290, 108);
        p.LineTo(326, 74); p.LineTo(316, 140); p.QuadTo(256, 128, 196, 140); p.Close();
    });

    /// <summary>
    /// Serves as fill, line and mask of Glow Visor, so the three pictures match exactly. Visor_Scan
    /// repeats its x range 184 to 328 and its middle height 222 as literals.
    /// </summary>
    private static SKPath Visor() => P(p => p.AddRoundRect(new SKRect(184, 204, 328, 240), 18, 18));

    private static SKPath Shades() => P(p =>
    {
        p.AddRoundRect(new SKRect(192, 208, 248, 240), 10, 10);
        p.AddRoundRect(new SKRect(264, 208, 320, 240), 10, 10);
    });

    private static SKPath GhostMask() => P(p =>
    {
        p.MoveTo(190, 244); p.QuadTo(256, 236, 322, 244); p.CubicTo(320, 290, 296, 310, 256, 312);
        p.CubicTo(216, 310, 192, 290, 190, 244); p.Close();
    });

    private static SKPath GrinMouth() => P(p =>
    {
        p.MoveTo(222, 268); p.QuadTo(256, 276, 290, 268); p.QuadTo(284, 296, 256, 298); p.QuadTo(228, 296, 222, 268); p.Close();
    });

    /// <summary>
    /// A null delegate means the trait has no such picture, so check before invoking: line-only
    /// traits have no Fill, only Glow Visor has a Mask, and Aura Waves has none of the three and
    /// consists of its animation alone. A name in Anim must match an entry in Animations exactly.
    /// </summary>
    public static readonly TraitArt[] Traits =
    {
        new("Spiky Hair", () => Draw(c => Fill(c, SpikyHair())), () => Draw(c =>
        {
            Neon(c, SpikyHair(), 4.5f);
            Neon(c, P(p => { p.MoveTo(226, 160); p.LineTo(236, 128); p.MoveTo(286, 160); p.LineTo(276, 128); }), 3);
        }), null, ""),
        new("Bob Hair", () => Draw(c => Fill(c, BobHair())), () => Draw(c =>
        {
            Neon(c, BobHair(), 4.5f);
            Neon(c, P(p => { p.MoveTo(256, 110); p.QuadTo(246, 150, 226, 176); p.MoveTo(300, 124); p.QuadTo(322, 170, 330, 260); }), 3);
        }), null, ""),
        new("Mohawk", () => Draw(c => Fill(c, Mohawk())), () => Draw(c =>
        {
            Neon(c, Mohawk(), 4.5f);
            // The stripes narrow with the crest as they climb: the first is 30 units wide near y =
            // 124, the fourth 15 wide near y = 61.
            for (var i = 0; i < 4; i++) Neon(c, P(p => { p.MoveTo(240 + i * 3, 128 - i * 22); p.LineTo(270 - i * 2, 120 - i * 20); }), 2.5f);
        }), null, ""),
        new("Cap", () => Draw(c => Fill(c, Cap())), () => Draw(c =>
        {
            Neon(c, Cap(), 4.5f);
            Neon(c, P(p => { p.MoveTo(256, 94); p.LineTo(256, 176); p.MoveTo(200, 150); p.QuadTo(256, 140, 312, 150); }), 3);
        }), null, ""),
        new("Horns", () => Draw(c => Fill(c, Horns())), () => Draw(c => Neon(c, Horns(), 4.5f)), null, ""),
        new("Halo Ring", null, () => Draw(c => Neon(c, Oval(256, 92, 74, 18), 4.5f)), null, "Halo_Spin"),
        new("Spark Crown", () => Draw(c => Fill(c, Crown())), () => Draw(c =>
        {
            Neon(c, Crown(), 4.5f);
            // Beads sit 6 units above the crown's points, which are at y = 74, 62 and 74.
            // Crown_Sparks starts from these same bead centres.
            foreach (var x in new[] { 186f, 256f, 326f }) Neon(c, Oval(x, x == 256 ? 56 : 68, 5, 5), 3);
        }), null, "Crown_Sparks"),
        new("Glow Visor", () => Draw(c => Fill(c, Visor())), () => Draw(c => Neon(c, Visor(), 4.5f)), () => Draw(c => Fill(c, Visor())), "Visor_Scan"),
        new("Shades", () => Draw(c => Fill(c, Shades())), () => Draw(c =>
        {
            Neon(c, Shades(), 4);
            Neon(c, P(p => { p.MoveTo(248, 220); p.LineTo(264, 220); p.MoveTo(192, 218); p.LineTo(178, 214); p.MoveTo(320, 218); p.LineTo(334, 214); }), 3);
        }), null, ""),
        new("Star Eyes", null, () => Draw(c =>
        {
            Neon(c, Star(HeadX - EyeDx, EyeY, 15, 6, 5), 3);
            Neon(c, Star(HeadX + EyeDx, EyeY, 15, 6, 5), 3);
        }), null, "Star_Twinkle"),
        new("Round Eyes", null, () => Draw(c =>
        {
            // The sign s mirrors the eye's position but not the pupil's offset of 3, so both
            // pupils look the same way instead of going cross-eyed.
            foreach (var s in new[] { -1f, 1f })
            {
                Neon(c, Oval(HeadX + s * EyeDx, EyeY, 15, 12), 3.5f);
                Fill(c, Oval(HeadX + s * EyeDx + 3, EyeY + 1, 5, 5));
            }
        }), null, ""),
        new("Sleepy Eyes", null, () => Draw(c =>
        {
            // The control point is 11 below the ends, so the lid itself dips half of that, 5.5
            // units.
            foreach (var s in new[] { -1f, 1f })
                Neon(c, P(p => { p.MoveTo(HeadX + s * EyeDx - 15, EyeY); p.QuadTo(HeadX + s * EyeDx, EyeY + 11, HeadX + s * EyeDx + 15, EyeY); }), 3.5f);
        }), null, ""),
        new("Smile", null, () => Draw(c => Neon(c, P(p => { p.MoveTo(226, MouthY); p.QuadTo(256, MouthY + 22, 286, MouthY); }), 4)), null, ""),
        new("Grin Teeth", () => Draw(c => Fill(c, GrinMouth())), () => Draw(c =>
        {
            Neon(c, GrinMouth(), 3.5f);
            // Four equal steps of 11 give five tooth lines, at x = 234, 245, 256, 267 and 278.
            Neon(c, P(p => { for (var x = 234; x <= 278; x += 11) { p.MoveTo(x, 272); p.LineTo(x, 292); } }), 2);
        }), null, ""),
        new("Ghost Mask", () => Draw(c => Fill(c, GhostMask())), () => Draw(c =>
        {
            Neon(c, GhostMask(), 4);
            Neon(c, P(p => { for (var i = 0; i < 3; i++) { p.MoveTo(226 + i * 30, 262); p.LineTo(226 + i * 30, 296); } }), 2.5f);
        }), null, ""),
        new("Pulse Heart", null, () => Draw(c => Neon(c, Heart(256, 430, 26), 4)), null, "Heart_Pulse"),
        new("Hoop Earrings", null, () => Draw(c =>
        {
            // The hoops' tops are at y = 252, exactly where the ears end.
            Neon(c, Oval(176, 266, 10, 14), 3);
            Neon(c, Oval(336, 266, 10, 14), 3);
        }), null, ""),
        new("Aura Waves", null, null, null, "Aura_Waves"),
    };

    // --- animations: frame f of 16 ------------------------------------------------------------------

    public sealed record Animation(string Name, Func<int, SKBitmap> Frame);

    /// <summary>A dark field the background colour tints, brighter behind the head, with its lines in white.</summary>
    private static void Field(SKCanvas c)
    {
        // The greys are opaque, so a background that starts with this hides whatever is beneath
        // it. The radius of 380 is about the distance from the centre to the bottom corners, so
        // the darkest grey is reached only there.
        using var p = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(256, 230), 380,
                new[] { new SKColor(92, 92, 92), new SKColor(40, 40, 40), new SKColor(14, 14, 14) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, Size, Size, p);
    }

    /// <summary>
    /// Frame takes f from 0 to 15 and depends on nothing else, so frames can be rendered in any
    /// order. Many motions divide by 16 so that an imagined frame 16 would equal frame 0; keep that
    /// when changing speeds, or the loop will jump. The BG_ entries are drawn at BackgroundPixels,
    /// the overlays at full size.
    /// </summary>
    public static readonly Animation[] Animations =
    {
        new("BG_Grid", f => Draw(c =>
        {
            Field(c);
            const float horizon = 300;
            Glow(c, 256, horizon, 220, 90);
            Neon(c, P(p => { p.MoveTo(0, horizon); p.LineTo(Size, horizon); }), 3);
            // Floor lines fan out from 8 units apart at the horizon to 110 apart below the canvas.
            // Ending them at Size + 40 keeps their round ends out of the picture.
            for (var i = -8; i <= 8; i++)
                Neon(c, P(p => { p.MoveTo(256 + i * 8, horizon); p.LineTo(256 + i * 110, Size + 40); }), 2, 200);
            for (var k = 0; k < 7; k++)
            {
                // After 16 frames row k stands where row k + 1 began, which closes the loop.
                // Squaring d crowds rows near the horizon and spreads them near the viewer: k = 3
                // and f = 8 give d = 0.5 and y = 353, only a quarter of the way down.
                var d = (k + f / 16f) / 7f;                       // rows stream towards the viewer
                var y = horizon + (Size - horizon) * d * d;
                Neon(c, P(p => { p.MoveTo(0, y); p.LineTo(Size, y); }), 1.5f + 2f * d, (byte)(90 + 165 * d));
            }
            for (var k = 0; k < 6; k++)
                Neon(c, P(p => { p.MoveTo(0, horizon - 30 - k * k * 7); p.LineTo(Size, horizon - 30 - k * k * 7); }), 1.2f, 70);
        }, BackgroundPixels)),
        new("BG_Rays", f => Draw(c =>
        {
            Field(c);
            Glow(c, 256, 230, 260, 110);
            // The whole loop turns the rays by one gap, 30°, so each ends where its neighbour
            // started. A full turn is not needed because the twelve rays look alike.
            var turn = f / 16f * Tau / 12f;
            for (var i = 0; i < 12; i++)
            {
                var a = turn + i * Tau / 12f;
                Neon(c, P(p =>
                {
                    p.MoveTo(256 + MathF.Cos(a) * 120, 230 + MathF.Sin(a) * 120);
                    p.LineTo(256 + MathF.Cos(a) * 420, 230 + MathF.Sin(a) * 420);
                }), 3, 190);
            }
        }, BackgroundPixels)),
        new("BG_Rings", f => Draw(c =>
        {
            Field(c);
            for (var k = 0; k < 6; k++)
            {
                // Each ring grows by one spacing of 60 per loop and takes over the next ring's
                // place. The last one nears radius 420, beyond the corners at about 381, so it
                // leaves unseen. For k = 2 and f = 8, r is 210 and alpha 139.
                var r = 60 + (k + f / 16f) * 60;
                Neon(c, Oval(256, 230, r, r), 2.5f, (byte)Math.Clamp(255 - r * 0.55f, 40, 255));
            }
        }, BackgroundPixels)),
        new("BG_Rain", f => Draw(c =>
        {
            Field(c);
            // Reseeding in every frame gives each drop the same values throughout, so only f moves
            // it. The number and order of the Next calls matter, including the one for alpha at
            // the end of the loop body: adding or swapping one changes the drops that follow.
            var rng = new Random(1616);
            for (var i = 0; i < 46; i++)
            {
                float x = rng.Next(12, 500), y0 = rng.Next(0, Size), len = rng.Next(18, 60), speed = rng.Next(1, 3) * Size;
                // Wrapping over Size + len and then subtracting len lets a drop enter from wholly
                // above the top edge and leave past the bottom. With y0 = 500, len = 40, speed =
                // 512 and f = 4, 628 wraps to 76 and y is 36.
                var y = (y0 + speed * f / 16f) % (Size + len) - len;
                Neon(c, P(p => { p.MoveTo(x, y); p.LineTo(x, y + len); }), 2, (byte)rng.Next(120, 255));
            }
        }, BackgroundPixels)),
        new("BG_Stars", f => Draw(c =>
        {
            // Unlike the other backgrounds this one draws no Field, so it stays transparent
            // between the stars. The fixed seed keeps them in place from frame to frame.
            var rng = new Random(77);
            for (var i = 0; i < 40; i++)
            {
                float x = rng.Next(20, 492), y = rng.Next(20, 330), phase = rng.Next(0, 16), size = rng.Next(4, 10);
                // Runs from 0 to 1: a star is brightest when f equals its phase and dimmest eight
                // frames away, and the random phases stop them blinking in step.
                var s = 0.5f + 0.5f * MathF.Cos((f - phase) / 16f * Tau);
                Glow(c, x, y, size * 2.2f, (byte)(60 + 120 * s));
                Neon(c, Star(x, y, size * (0.6f + 0.6f * s), size * 0.2f, 4), 1.5f, (byte)(120 + 135 * s));
            }
        }, BackgroundPixels)),
        new("Halo_Spin", f => Draw(c =>
        {
            for (var k = 0; k < 3; k++)
            {
                // Three sparks a third of a turn apart follow the ellipse of the Halo Ring trait,
                // whose centre and radii are repeated in the next line.
                var a = (f / 16f + k / 3f) * Tau;
                float x = 256 + MathF.Cos(a) * 74, y = 92 + MathF.Sin(a) * 18;
                // With y down, a positive sine is the lower half of the ellipse, read as the near
                // side. Larger, brighter sparks there make the flat ring look like it circles the
                // head.
                var front = MathF.Sin(a) > 0;
                Glow(c, x, y, 22, (byte)(front ? 200 : 90));
                Neon(c, Star(x, y, front ? 14 : 9, 3, 4), 2.5f, (byte)(front ? 255 : 150));
            }
        })),
        new("Crown_Sparks", f => Draw(c =>
        {
            foreach (var (x0, y0, ph) in new[] { (186f, 68f, 0), (256f, 56f, 5), (326f, 68f, 10) })
            for (var k = 0; k < 2; k++)
            {
                // Two sparks per point run half a loop apart, and ph staggers the three points.
                // The remainder restarts a spark at its bead: f = 3, ph = 5 and k = 1 give 16, so
                // t = 0. By then it has faded almost to nothing, which hides the jump.
                var t = ((f + ph + k * 8) % 16) / 16f;
                float y = y0 - 10 - t * 48, x = x0 + MathF.Sin(t * Tau) * 8;
                var a = (byte)(255 * (1 - t));
                Glow(c, x, y, 12, a);
                Neon(c, Star(x, y, 7 * (1 - t) + 3, 2, 4), 2, a);
            }
        })),
        new("Visor_Scan", f => Draw(c =>
        {
            // Divides by 15, not 16, because this is one sweep and the last frame must reach the
            // far end. The bright centre goes from x = 170 to 342, 14 units beyond the visor on
            // either side.
            var x = 170 + (f / 15f) * 172;
            using var p = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(x - 40, 0), new SKPoint(x + 40, 0),
                    new[] { new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp),
            };
            c.DrawRect(x - 40, 200, 80, 44, p);
            Neon(c, P(pp => { pp.MoveTo(184, 222); pp.LineTo(328, 222); }), 2, 160);
        })),
        new("Star_Twinkle", f => Draw(c =>
        {
            var s = 0.5f + 0.5f * MathF.Sin(f / 16f * Tau);
            foreach (var dx in new[] { -EyeDx, EyeDx })
            {
                Glow(c, HeadX + dx, EyeY, 26 + 10 * s, (byte)(120 + 100 * s));
                // A four-pointed star looks the same after a quarter turn, so turning by π / 2 per
                // loop is enough to close it.
                Neon(c, Star(HeadX + dx, EyeY, 10 + 12 * s, 3, 4, f / 16f * MathF.PI / 2), 2.5f);
            }
        })),
        new("Heart_Pulse", f => Draw(c =>
        {
            // Two beats per loop, peaking at f = 2 and f = 10; clipping the sine at 0 gives a rest
            // between them.
            var beat = MathF.Max(0, MathF.Sin(f / 16f * Tau * 2));
            Glow(c, 256, 426, 60, (byte)(80 + 150 * beat));
            Fill(c, Heart(256, 430, 16 + 6 * beat), (byte)(170 + 85 * beat));
            // Restarts every 8 frames, so one ring spreads and fades with each beat.
            var ring = (f % 8) / 8f;
            Neon(c, Heart(256, 430, 30 + 26 * ring), 2.5f, (byte)(230 * (1 - ring)));
        })),
        new("Aura_Waves", f => Draw(c =>
        {
            for (var k = 0; k < 3; k++)
            {
                // Three waves a third of a cycle apart, each moving into the next one's place over
                // the loop. As t nears 1 alpha nears 0, so the outermost fades away before it
                // starts again close to the body. For k = 1 and f = 8, t is 0.5, grow 1.175 and
                // alpha 120.
                var t = (k + f / 16f) / 3f;
                var grow = 1f + 0.35f * t;
                using var path = new SKPath();
                path.MoveTo(256 - 210 * grow, 500);
                path.CubicTo(256 - 200 * grow, 330, 256 - 120 * grow, 120 - 60 * t, 256, 108 - 70 * t);
                path.CubicTo(256 + 120 * grow, 120 - 60 * t, 256 + 200 * grow, 330, 256 + 210 * grow, 500);
                Neon(c, path, 3, (byte)(240 * (1 - t)));
            }
        })),
    };

    // --- the built-in default avatar: sixteen complete frames ------------------------------------------

    /// <summary>Red, yellow and blue: the default avatar's colours, the ones its lights take.</summary>
    private static SKColor DefaultHue(float t)
    {
        // Blends between neighbouring colours, with the remainder leading blue back to red so that
        // the loop closes. t must not be negative, or the index would be too. At t = 0.5, x is
        // 1.5, halfway from yellow to blue: (127, 117, 129).
        SKColor[] k = { new(255, 0, 0), new(255, 235, 4), new(0, 0, 255) };
        var x = t * 3;
        var i = (int)MathF.Floor(x) % 3;
        var u = x - MathF.Floor(x);
        SKColor a = k[i], b = k[(i + 1) % 3];
        return new SKColor((byte)(a.Red + (b.Red - a.Red) * u), (byte)(a.Green + (b.Green - a.Green) * u), (byte)(a.Blue + (b.Blue - a.Blue) * u));
    }

    public static SKBitmap DefaultFrame(int f) => Draw(c =>
    {
        var t = f / 16f;
        var hue = DefaultHue(t);
        // Everything up to Restore is gathered in a layer and multiplied by the hue, so white
        // lines take the colour and the dark fill stays nearly black. That lets the white-only
        // helpers draw a coloured picture here.
        using var layer = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(hue, SKBlendMode.Modulate) };
        c.SaveLayer(layer);
        using (var fill = new SKPaint { IsAntialias = true, Color = new SKColor(10, 10, 14) })
        {
            c.DrawPath(Torso(), fill);
            c.DrawOval(new SKRect(HeadX - HeadRx, HeadY - HeadRy, HeadX + HeadRx, HeadY + HeadRy), fill);
        }
        Neon(c, Oval(HeadX, HeadY, HeadRx, HeadRy), 5);
        Neon(c, Torso(), 5);
        // A question mark where the face would be: this avatar is waiting to be chosen.
        Neon(c, P(p =>
        {
            p.MoveTo(232, 196); p.CubicTo(232, 160, 282, 160, 282, 194); p.CubicTo(282, 218, 256, 220, 256, 246);
        }), 7);
        Fill(c, Oval(256, 272, 6, 6));
        for (var k = 0; k < 3; k++)
        {
            // Three rings spaced 16 steps apart in a cycle of 48. Moving 3 steps per frame
            // completes that cycle in exactly 16 frames. For k = 2 and f = 6, 50 wraps to 2, so r
            // is 116 and alpha 184.
            var r = 110 + ((k * 16 + f * 3) % 48) * 3f;
            Neon(c, Oval(256, 230, r, r), 2.5f, (byte)Math.Clamp(300 - r, 30, 220));
        }
        c.Restore();
    }, DefaultPixels);
}
