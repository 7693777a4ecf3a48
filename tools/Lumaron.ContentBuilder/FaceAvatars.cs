/*
 * Describes sixteen avatars as data and draws flat art for many of the traits they wear. Avatars
 * pairs trait names with colours, while Traits holds, under the same spellings, delegates that
 * draw the shapes, so nothing is painted when the tables are built. Small builders (P, Oval, Poly,
 * Closed, StarAt, HeartAt) make the paths, and Art wraps them into a line image and an optional
 * fill. TattooArt turns a tattoo from FaceTattooArt into the same kind of entry by scaling it onto
 * the face. Coordinates are bust canvas pixels with y growing downwards, and many pairs mirror
 * about x 256.
 */
using SkiaSharp;
using static Lumaron.ContentBuilder.VivixArt;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The collection's later avatars (numbers 13 to 28): each wears two of the traits that have a 3D
/// form in the face rig only from here on, and one face tattoo. Their flat art is drawn like the
/// first twelve's, on the 512 bust canvas (head centre (256, 215), eyes at y 222, mouth at y 270).
/// </summary>
public static class FaceAvatars
{
    /// <summary>
    /// Plain RGB values with no alpha byte; the avatars below use them as layer and trait colours.
    /// </summary>
    private const int Magenta = 0xFF2BD6, Cyan = 0x00F0FF, Lime = 0x7CFF3A, Orange = 0xFF8A00, Violet = 0x8A2BFF,
        Pink = 0xFF3377, Yellow = 0xFFE81F, Blue = 0x2D6BFF, Red = 0xFF2A2A, Teal = 0x00FFB3, Ice = 0x9FE8FF;

    /// <summary>
    /// Each entry gives a name, one or two background layers and the worn traits, with the face
    /// tattoo last. The third string of a trait is empty except for Star Eyes and Halo Ring. Some
    /// names, such as Smile and Round Eyes, have no entry in Traits below, nor do the tattoos; for
    /// those that do, keep both spellings alike when renaming.
    /// </summary>
    public static readonly VivixContent.Avatar[] Avatars =
    {
        new("Vivix Inkwell", new[] { ("BG_Rings", Cyan) }, new[] { ("Beanie", Cyan, ""), ("Headphones", Magenta, ""), ("Round Eyes", Pink, ""), ("Smile", Cyan, ""), ("Cheek Stars", Yellow, "") }),
        new("Vivix Tigress", new[] { ("BG_Rays", Orange) }, new[] { ("Cat Ears", Orange, ""), ("Fangs", Ice, ""), ("Sleepy Eyes", Yellow, ""), ("Tiger Stripes", Orange, "") }),
        new("Vivix Sorrow", new[] { ("BG_Rain", Blue), ("BG_Stars", Ice) }, new[] { ("Bob Hair", Ice, ""), ("Sleepy Eyes", Blue, ""), ("Scarf", Blue, ""), ("Music Notes", Ice, ""), ("Tear Drop", Ice, "") }),
        new("Vivix Thunder", new[] { ("BG_Grid", Yellow) }, new[] { ("Storm Cloud", Ice, ""), ("Goggles", Yellow, ""), ("Grin Teeth", Yellow, ""), ("Lightning Bolt", Yellow, "") }),
        new("Vivix Circuit", new[] { ("BG_Grid", Lime), ("BG_Rain", Lime) }, new[] { ("Antennae", Lime, ""), ("Monocle", Cyan, ""), ("Smile", Lime, ""), ("Circuit Lines", Lime, "") }),
        new("Vivix Oracle", new[] { ("BG_Stars", Violet) }, new[] { ("Wizard Hat", Violet, ""), ("Beard", Ice, ""), ("Star Eyes", Yellow, "Star_Twinkle"), ("Face Runes", Violet, "") }),
        new("Vivix Sweetheart", new[] { ("BG_Rings", Pink) }, new[] { ("Bunny Ears", Pink, ""), ("Heart Glasses", Red, ""), ("Smile", Pink, ""), ("Heart Cheeks", Pink, "") }),
        new("Vivix Freckle", new[] { ("BG_Rays", Teal) }, new[] { ("Top Knot", Teal, ""), ("Round Eyes", Teal, ""), ("Tongue", Pink, ""), ("Dot Freckles", Orange, "") }),
        new("Vivix Warrior", new[] { ("BG_Rays", Red), ("BG_Stars", Orange) }, new[] { ("Bandana", Red, ""), ("Eye Patch", Ice, ""), ("Mustache", Orange, ""), ("Warrior Bars", Red, "") }),
        new("Vivix Solstice", new[] { ("BG_Rings", Yellow), ("BG_Stars", Orange) }, new[] { ("Tiara", Yellow, ""), ("Flames", Orange, ""), ("Smile", Yellow, ""), ("Spiral Sun", Yellow, "") }),
        new("Vivix Luna", new[] { ("BG_Stars", Ice) }, new[] { ("Orbit Rings", Ice, ""), ("Sleepy Eyes", Violet, ""), ("Stud Earrings", Ice, ""), ("Moon Phase", Ice, "") }),
        new("Vivix Briar", new[] { ("BG_Grid", Pink) }, new[] { ("Fedora", Pink, ""), ("Choker", Magenta, ""), ("Round Eyes", Pink, ""), ("Rose Vine", Lime, "") }),
        new("Vivix Seer", new[] { ("BG_Rings", Violet), ("BG_Stars", Magenta) }, new[] { ("Halo Ring", Magenta, "Halo_Spin"), ("Laser Eyes", Red, ""), ("Nose Ring", Yellow, ""), ("Third Eye", Magenta, "") }),
        new("Vivix Whiskers", new[] { ("BG_Rain", Orange) }, new[] { ("Cat Ears", Yellow, ""), ("Bow Tie", Red, ""), ("Smile", Yellow, ""), ("Cat Whiskers", Ice, "") }),
        new("Vivix Pop", new[] { ("BG_Grid", Cyan), ("BG_Rays", Magenta) }, new[] { ("Pompadour", Magenta, ""), ("Bubbles", Cyan, ""), ("Grin Teeth", Cyan, ""), ("Zigzag Paint", Magenta, "") }),
        new("Vivix Glitchwing", new[] { ("BG_Rain", Lime), ("BG_Grid", Violet) }, new[] { ("Angel Wings", Ice, ""), ("Butterflies", Lime, ""), ("Shades", Lime, ""), ("Glitch Code", Lime, "") }),
    };

    /// <summary>
    /// Lets a path be built inside an expression. Each call returns a new path, so callers can add
    /// to it or close it without changing another shape.
    /// </summary>
    private static SKPath P(Action<SKPath> build) { var p = new SKPath(); build(p); return p; }
    private static SKPath Oval(float cx, float cy, float rx, float ry) => P(p => p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry)));
    /// <summary>
    /// Leaves the line open, as straps and stems need; Closed adds the last edge for shapes with an
    /// inside. At least one point is required.
    /// </summary>
    private static SKPath Poly(params (float x, float y)[] pts) => P(p =>
    {
        p.MoveTo(pts[0].x, pts[0].y);
        foreach (var q in pts.Skip(1)) p.LineTo(q.x, q.y);
    });
    private static SKPath Closed(params (float x, float y)[] pts) { var p = Poly(pts); p.Close(); return p; }

    /// <summary>
    /// Ten points 36 degrees apart alternate between the outer and inner radius. The quarter turn
    /// subtracted from the angle puts the first tip straight up: StarAt(256, 116, 12, 5) starts at
    /// (256, 104), then goes to about (259, 112).
    /// </summary>
    private static SKPath StarAt(float cx, float cy, float outer, float inner) => P(p =>
    {
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI / 5 - MathF.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            if (i == 0) p.MoveTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r); else p.LineTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        p.Close();
    });

    /// <summary>
    /// Two mirrored curves run from the lower tip to the notch and back. The tip is 0.9 s below the
    /// centre and the notch 0.4 s above it, so s = 8 at y 350 gives 357.2 and 346.8.
    /// </summary>
    private static SKPath HeartAt(float cx, float cy, float s) => P(p =>
    {
        p.MoveTo(cx, cy + 0.9f * s);
        p.CubicTo(cx - 1.4f * s, cy - 0.1f * s, cx - 0.7f * s, cy - 1.1f * s, cx, cy - 0.4f * s);
        p.CubicTo(cx + 0.7f * s, cy - 1.1f * s, cx + 1.4f * s, cy - 0.1f * s, cx, cy + 0.9f * s);
        p.Close();
    });

    /// <summary>
    /// Centres of the two eyes as the viewer sees them, L on the left, at equal distances from the
    /// head's middle line.
    /// </summary>
    private const float L = HeadX - EyeDx, R = HeadX + EyeDx;

    /// <summary>
    /// Wraps the drawing in delegates that run when the images are asked for. Without a fill the
    /// fill delegate itself is null, not a blank picture, so code using the entry has to allow for
    /// that. The fill is a factory, so each drawing builds its own path.
    /// </summary>
    private static TraitArt Art(string name, Action<SKCanvas> line, Func<SKPath> fill = null) =>
        new(name, fill == null ? null : () => Draw(c => Fill(c, fill())), () => Draw(line), null, "");

    /// <summary>
    /// Used for both the line and the fill, so the two can't drift apart. The control points at y
    /// 84 only pull the curve; the crown itself peaks at 0.25 * 168 + 0.75 * 84 = 105.
    /// </summary>
    private static SKPath BeanieShape() => P(p => { p.MoveTo(176, 168); p.CubicTo(176, 84, 336, 84, 336, 168); p.Close(); });
    /// <summary>
    /// The sign s picks the side: 1 gives a tip at x 318, -1 one at x 194, both 62 px from the
    /// middle.
    /// </summary>
    private static SKPath CatEar(float s) => Closed((256 + s * 30, 138), (256 + s * 62, 62), (256 + s * 78, 160));
    private static SKPath WizardCone() => Closed((196, 140), (280, 10), (318, 140));
    private static SKPath FedoraCrown() => P(p => { p.MoveTo(198, 150); p.LineTo(206, 96); p.QuadTo(256, 80, 306, 96); p.LineTo(314, 150); p.Close(); });

    /// <summary>The flat art of the traits above, each a line image and, for solid parts, a fill.</summary>
    public static readonly TraitArt[] Traits =
    {
        Art("Pompadour", c => { Neon(c, P(p => { p.MoveTo(180, 176); p.CubicTo(160, 90, 260, 40, 330, 96); p.CubicTo(300, 92, 280, 110, 300, 150); p.CubicTo(270, 120, 220, 130, 206, 176); }), 4.5f); Neon(c, P(p => { p.MoveTo(210, 120); p.QuadTo(250, 80, 300, 86); }), 3); },
            () => P(p => { p.MoveTo(180, 176); p.CubicTo(160, 90, 260, 40, 330, 96); p.CubicTo(300, 92, 280, 110, 300, 150); p.CubicTo(270, 120, 220, 130, 206, 176); p.Close(); })),
        Art("Top Knot", c => { Neon(c, Oval(256, 96, 26, 22), 4.5f); Neon(c, P(p => { p.MoveTo(232, 114); p.QuadTo(256, 124, 280, 114); }), 4); Neon(c, P(p => { p.MoveTo(190, 160); p.QuadTo(256, 96, 322, 160); }), 3); }, () => Oval(256, 96, 26, 22)),
        Art("Beanie", c =>
        {
            Neon(c, BeanieShape(), 4.5f);
            Neon(c, P(p => p.AddRoundRect(new SKRect(172, 156, 340, 182), 10, 10)), 4);
            // Eight ribs from x 200 to 312. Each leans away from the middle by a fifth of its
            // distance to it, so the one at 200 ends at 188.8.
            for (var x = 200; x <= 312; x += 16) Neon(c, Poly((x, 156), (x + (x - 256) * 0.2f, 104)), 2);
            Neon(c, Oval(256, 84, 14, 14), 4);
        }, BeanieShape),
        Art("Headphones", c =>
        {
            Neon(c, P(p => { p.MoveTo(172, 228); p.CubicTo(160, 80, 352, 80, 340, 228); }), 5);
            // The cups span x 154 to 186 and 326 to 358; the fill below spells out the same
            // rectangles, so change both.
            foreach (var x in new[] { 170f, 342f }) Neon(c, P(p => p.AddRoundRect(new SKRect(x - 16, 200, x + 16, 262), 12, 12)), 4.5f);
        }, () => P(p => { p.AddRoundRect(new SKRect(154, 200, 186, 262), 12, 12); p.AddRoundRect(new SKRect(326, 200, 358, 262), 12, 12); })),
        Art("Antennae", c =>
        {
            foreach (var s in new[] { -1f, 1f })
            {
                // The sign mirrors the stalk. It ends at 66 px from the middle, within the 10 px
                // ball centred at 70.
                Neon(c, P(p => { p.MoveTo(256 + s * 24, 124); p.QuadTo(256 + s * 40, 80, 256 + s * 66, 44); }), 3.5f);
                Neon(c, Oval(256 + s * 70, 38, 10, 10), 4);
            }
        }),
        Art("Cat Ears", c => { foreach (var s in new[] { -1f, 1f }) { Neon(c, CatEar(s), 4.5f); Neon(c, Closed((256 + s * 42, 136), (256 + s * 62, 86), (256 + s * 70, 148)), 2.5f); } },
            () => P(p => { p.AddPath(CatEar(-1)); p.AddPath(CatEar(1)); })),
        Art("Bunny Ears", c => { foreach (var s in new[] { -1f, 1f }) { Neon(c, Oval(256 + s * 34, 56, 18, 62), 4.5f); Neon(c, Oval(256 + s * 34, 62, 8, 44), 2.5f); } }),
        Art("Bandana", c =>
        {
            Neon(c, P(p => p.AddRoundRect(new SKRect(176, 138, 336, 164), 12, 12)), 4);
            foreach (var x in new[] { 206f, 236f, 266f, 296f }) Neon(c, Oval(x, 151, 4, 4), 2.5f);
            // Two knot tails in one path: the second MoveTo lifts the pen. They hang on the right
            // side only.
            Neon(c, P(p => { p.MoveTo(334, 150); p.QuadTo(364, 160, 372, 196); p.MoveTo(334, 154); p.QuadTo(352, 178, 350, 208); }), 3.5f);
        }, () => P(p => p.AddRoundRect(new SKRect(176, 138, 336, 164), 12, 12))),
        Art("Tiara", c =>
        {
            Neon(c, P(p => { p.MoveTo(196, 142); p.QuadTo(226, 128, 246, 108); p.LineTo(256, 88); p.LineTo(266, 108); p.QuadTo(286, 128, 316, 142); }), 4);
            Neon(c, StarAt(256, 116, 12, 5), 3);
            Neon(c, Oval(222, 130, 4, 4), 2.5f); Neon(c, Oval(290, 130, 4, 4), 2.5f);
        }),
        Art("Wizard Hat", c =>
        {
            Neon(c, WizardCone(), 4.5f);
            Neon(c, Oval(256, 142, 98, 16), 4.5f);
            // The fill below joins the cone with an oval of the same extent as the brim, x 158 to
            // 354 and y 126 to 158. Both outlines run clockwise, so under the default winding rule
            // their overlap stays filled.
            Neon(c, StarAt(252, 88, 12, 5), 3); Neon(c, StarAt(276, 116, 7, 3), 2.5f);
        }, () => P(p => { p.AddPath(WizardCone()); p.AddOval(new SKRect(158, 126, 354, 158)); })),
        Art("Fedora", c =>
        {
            Neon(c, FedoraCrown(), 4.5f);
            // The brim starts and ends at its left corner, and the fill below repeats these
            // points. It runs the same way round as the crown, which keeps the area they share
            // solid.
            Neon(c, P(p => { p.MoveTo(148, 156); p.QuadTo(256, 134, 364, 156); p.QuadTo(256, 170, 148, 156); }), 4.5f);
            Neon(c, Poly((202, 134), (310, 134)), 3.5f);
        }, () => P(p => { p.AddPath(FedoraCrown()); p.MoveTo(148, 156); p.QuadTo(256, 134, 364, 156); p.QuadTo(256, 170, 148, 156); p.Close(); })),
        Art("Monocle", c => { Neon(c, Oval(R, EyeY, 20, 20), 4.5f); Neon(c, P(p => { p.MoveTo(R + 14, EyeY + 14); p.CubicTo(R + 30, 270, R + 10, 320, R + 24, 360); }), 2.5f); }),
        Art("Goggles", c =>
        {
            foreach (var x in new[] { L, R }) { Neon(c, Oval(x, EyeY, 22, 20), 5); Neon(c, Oval(x, EyeY, 14, 12), 2.5f); }
            // The straps and the bridge start 22 px from the eye centres, which is the outer
            // lens's half width, so they meet the rims without crossing the glass.
            Neon(c, Poly((178, EyeY - 4), (L - 22, EyeY - 2)), 4); Neon(c, Poly((R + 22, EyeY - 2), (334, EyeY - 4)), 4); Neon(c, Poly((L + 22, EyeY), (R - 22, EyeY)), 3);
        }),
        Art("Eye Patch", c => { Neon(c, Oval(L, EyeY, 20, 16), 4.5f); Neon(c, P(p => { p.MoveTo(180, 174); p.LineTo(L - 14, EyeY - 10); p.MoveTo(L + 16, EyeY - 10); p.LineTo(320, 150); }), 3); },
            () => Oval(L, EyeY, 20, 16)),
        Art("Laser Eyes", c =>
        {
            foreach (var (x, s) in new[] { (L, -1f), (R, 1f) })
            {
                Neon(c, Oval(x, EyeY, 8, 8), 3.5f);
                // Each beam leaves the eye 6 px high and is 22 px high after 180 px, sloping
                // downwards; s sends the two in opposite directions.
                Neon(c, Closed((x, EyeY - 3), (x + s * 180, EyeY + 30), (x + s * 180, EyeY + 52), (x, EyeY + 3)), 2.5f);
            }
        }),
        Art("Heart Glasses", c => { foreach (var x in new[] { L, R }) Neon(c, HeartAt(x, EyeY, 17), 4.5f); Neon(c, P(p => { p.MoveTo(L + 18, EyeY - 6); p.QuadTo(256, EyeY - 14, R - 18, EyeY - 6); }), 3); }),
        Art("Mustache", c => Neon(c, P(p =>
        {
            // Left half; the next line is its mirror image about x 256, so a change to one needs
            // the matching change in the other.
            p.MoveTo(256, 256); p.CubicTo(240, 244, 214, 250, 206, 264); p.CubicTo(200, 274, 192, 270, 196, 262);
            p.MoveTo(256, 256); p.CubicTo(272, 244, 298, 250, 306, 264); p.CubicTo(312, 274, 320, 270, 316, 262);
        }), 5)),
        Art("Beard", c =>
        {
            Neon(c, P(p => { p.MoveTo(180, 226); p.CubicTo(182, 300, 220, 346, 256, 348); p.CubicTo(292, 346, 330, 300, 332, 226); }), 4.5f);
            // Five strands, at x 212 to 300. The middle one runs from y 300 to 326; at 212, 44 px
            // out, it runs from 286.8 to 304, so strands rise and shorten towards the sides to
            // follow the jaw.
            Neon(c, P(p => { for (var x = 212; x <= 300; x += 22) { p.MoveTo(x, 300 + MathF.Abs(x - 256) * -0.3f); p.LineTo(x + (x - 256) * 0.05f, 326 - MathF.Abs(x - 256) * 0.5f); } }), 2.5f);
        }),
        Art("Fangs", c => { foreach (var x in new[] { 238f, 274f }) Neon(c, Closed((x - 7, MouthY + 2), (x, MouthY + 20), (x + 7, MouthY + 2)), 3); },
            () => P(p => { foreach (var x in new[] { 238f, 274f }) { p.MoveTo(x - 7, MouthY + 2); p.LineTo(x, MouthY + 20); p.LineTo(x + 7, MouthY + 2); p.Close(); } })),
        Art("Tongue", c => { Neon(c, P(p => { p.MoveTo(242, MouthY + 4); p.CubicTo(240, MouthY + 34, 272, MouthY + 34, 270, MouthY + 4); }), 4); Neon(c, Poly((256, MouthY + 8), (256, MouthY + 20)), 2.5f); }),
        Art("Nose Ring", c => Neon(c, Oval(262, 254, 7, 7), 3)),
        Art("Stud Earrings", c => { foreach (var x in new[] { 178f, 334f }) Neon(c, StarAt(x, 262, 10, 4), 3); }),
        Art("Choker", c =>
        {
            Neon(c, P(p => { p.MoveTo(226, 330); p.QuadTo(256, 342, 286, 330); }), 5);
            Neon(c, HeartAt(256, 350, 8), 3);
        }),
        Art("Bow Tie", c => { Neon(c, Closed((256, 366), (218, 348), (218, 386)), 4); Neon(c, Closed((256, 366), (294, 348), (294, 386)), 4); Neon(c, Oval(256, 366, 7, 7), 3); },
            () => P(p => { p.AddPath(Closed((256, 366), (218, 348), (218, 386))); p.AddPath(Closed((256, 366), (294, 348), (294, 386))); })),
        Art("Scarf", c =>
        {
            Neon(c, P(p => p.AddRoundRect(new SKRect(196, 324, 316, 354), 14, 14)), 4.5f);
            Neon(c, P(p => { p.MoveTo(286, 350); p.QuadTo(298, 400, 284, 452); p.MoveTo(304, 346); p.QuadTo(318, 396, 308, 448); }), 4);
        }, () => P(p => p.AddRoundRect(new SKRect(196, 324, 316, 354), 14, 14))),
        Art("Angel Wings", c =>
        {
            // Three feathers on each side spread from one root, 80 px from the middle at y 380. As
            // k grows the curve bends higher but ends lower and nearer: on the right the tips are
            // (492, 250), (472, 290) and (452, 330). The first has the thickest line.
            foreach (var s in new[] { -1f, 1f })
            for (var k = 0; k < 3; k++)
                Neon(c, P(p => { p.MoveTo(256 + s * 80, 380); p.QuadTo(256 + s * (150 + k * 20), 300 - k * 30, 256 + s * (236 - k * 20), 250 + k * 40); }), k == 0 ? 4.5f : 3f);
        }),
        Art("Orbit Rings", c =>
        {
            foreach (var a in new[] { -22f, 22f })
            {
                // Save and Restore give each ring its own tilt about the head centre. Without them
                // the turns would add up, and the second ring would lie at -22 + 22 = 0 degrees.
                c.Save(); c.RotateDegrees(a, 256, 215);
                Neon(c, Oval(256, 215, 130, 34), 3.5f);
                // The bead sits at the ring's right end, 256 + 130 = 386, and is drawn under the
                // same rotation, so it stays on the ring.
                Neon(c, Oval(386, 215, 7, 7), 4);
                c.Restore();
            }
        }),
        Art("Flames", c =>
        {
            for (var k = -2; k <= 2; k++)
            {
                // Five flames, 34 px apart and tallest in the middle: heights 42, 56, 70, 56 and
                // 42, which puts the tips at y 90, 76, 62, 76 and 90 above the common base at 132.
                var x = 256 + k * 34; var h = 70 - MathF.Abs(k) * 14;
                Neon(c, P(p => { p.MoveTo(x - 14, 132); p.CubicTo(x - 18, 132 - h * 0.5f, x + 6, 132 - h * 0.6f, x, 132 - h); p.CubicTo(x + 16, 132 - h * 0.5f, x + 18, 120, x + 14, 132); }), 3.5f);
            }
        }),
        Art("Storm Cloud", c =>
        {
            Neon(c, P(p => { p.MoveTo(190, 82); p.CubicTo(170, 60, 200, 30, 226, 44); p.CubicTo(236, 10, 290, 14, 294, 44); p.CubicTo(326, 34, 340, 78, 316, 86); p.Close(); }), 4.5f);
            Neon(c, Closed((258, 88), (240, 118), (258, 116), (246, 146), (276, 108), (258, 110), (270, 88)), 3);
        }),
        Art("Music Notes", c =>
        {
            foreach (var (x, y) in new[] { (380f, 170f), (130f, 130f), (360f, 80f) })
            {
                Neon(c, Oval(x, y, 10, 7), 3.5f);
                // The stem starts at the right side of the note head and rises 40 px; the last
                // point adds the short flag.
                Neon(c, Poly((x + 9, y - 2), (x + 9, y - 42), (x + 26, y - 34)), 3.5f);
            }
        }),
        Art("Bubbles", c =>
        {
            foreach (var (x, y, r) in new[] { (380f, 180f, 16f), (400f, 120f, 10f), (124f, 150f, 20f), (110f, 230f, 12f), (330f, 60f, 13f), (180f, 52f, 9f) })
            {
                Neon(c, Oval(x, y, r, r), 3);
                // A highlight at 0.6 of the radius. Angles run clockwise from the right, so 50
                // degrees from 200 lies on the upper left of the bubble.
                Neon(c, P(p => p.AddArc(new SKRect(x - r * 0.6f, y - r * 0.6f, x + r * 0.6f, y + r * 0.6f), 200, 50)), 2);
            }
        }),
        Art("Butterflies", c =>
        {
            foreach (var (x, y, s) in new[] { (390f, 140f, 1f), (128f, 100f, 0.75f) })
            {
                // The sign d mirrors the wings about the body, and s scales sizes and offsets
                // alike, so the smaller butterfly keeps its proportions.
                foreach (var d in new[] { -1f, 1f })
                {
                    Neon(c, Oval(x + d * 14 * s, y - 6 * s, 14 * s, 11 * s), 3);
                    Neon(c, Oval(x + d * 10 * s, y + 10 * s, 9 * s, 7 * s), 2.5f);
                }
                Neon(c, Poly((x, y - 14 * s), (x, y + 18 * s)), 3);
            }
        }),
    };

    /// <summary>
    /// A tattoo on the flat bust: the tattoo's face canvas laid over the part of the head the face mesh
    /// covers (hairline to chin, the mesh's width), as the viewer sees it.
    /// </summary>
    public static TraitArt TattooArt(FaceTattooArt.Tattoo t) => new(t.Name, null, () => Draw(c =>
    {
        c.Save();
        // The translation is set before the scale, so the offset itself isn't scaled: canvas point
        // (0, 0) lands at (205, 173) and (Size, Size) at (307, 308). That centres the tattoo on x
        // 256.
        c.Translate(205, 173);
        // The two factors differ, so a tattoo is squeezed more across than down and a circle on
        // its canvas comes out as an upright oval.
        c.Scale(102f / Size, 135f / Size);
        t.Draw(c);
        c.Restore();
    }), null, "");
}
