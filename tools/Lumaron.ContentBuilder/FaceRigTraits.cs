/*
 * Holds a table of named drawing recipes, each with callbacks that append tubes or filled surfaces
 * to the FaceRigGeometry passed in. Creating the table draws nothing; points are computed when a
 * callback runs, and the forms keep no state between them. The private helpers make point lists:
 * Teeth, Around and OverTop place them on or over the head, while the 2D outlines (star, heart,
 * ellipse, rounded rectangle) become 3D through OnHeadShape, which bends them round the head, or
 * Flat, which leaves them planar. Closed outlines repeat their first point at the end, because
 * Tube joins the ends only when they coincide and otherwise caps them. Shells lie slightly beneath
 * or behind their lines, so the two do not share a surface.
 */
using static Lumaron.ContentBuilder.FaceRigGeometry;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The 3D form of every mesh trait of the face rig: neon lines (tubes), optional dark solid parts
/// (shells, like the fills of the flat avatar) and, for traits with an animation, where the animated
/// sprite's quad stands (its depth in face space). Each is drawn round the head the front camera sees.
/// </summary>
public static class FaceRigTraits
{
    /// <summary>
    /// Line and Shell append to the geometry they receive, so the caller decides whether they share
    /// a mesh. A null Shell means the trait has no solid part, and a null AnimDepth means it has no
    /// animated quad; 0 is a real depth, used by HaloRing.
    /// </summary>
    public sealed record Form(string Name, Action<FaceRigGeometry> Line, Action<FaceRigGeometry> Shell = null, float? AnimDepth = null);

    /// <summary>
    /// Tube radii in metres, so the drawn lines are 3.2, 4.4 and 6 mm thick. Mid equals the default
    /// radius of Tube.
    /// </summary>
    private const float Thin = 0.0016f, Mid = 0.0022f, Bold = 0.003f;

    /// <summary>
    /// Unit axes that span the planes given to Circle and Flat; a longer axis would stretch the
    /// shape. Shapes meant for the viewer often pass -X as the first axis, since someone looking
    /// along −z has −x on their right.
    /// </summary>
    private static readonly Vector3 X = Vector3.Right, Y = Vector3.Up, Z = new(0, 0, 1);

    /// <summary>
    /// Needed only for direct MathF calls. OnHead and Tangents take degrees and convert them
    /// themselves, so a value that went through Deg must not be passed to them.
    /// </summary>
    private static float Deg(float d) => d * MathF.PI / 180f;

    /// <summary>A zig-zag round the head: n teeth between two azimuths, from elevation el, reaching up by rise (degrees) and out by lift.</summary>
    private static List<Vector3> Teeth(float az0, float az1, int n, float el, float rise, float lift, float tipLift)
    {
        var pts = new List<Vector3>();
        // Runs to n * 2 inclusive, so the zig-zag has one more base point than tips and both ends
        // rest on the base. With n = 4 from −70 to 70 that is 9 points, 17.5° apart; over −180 to
        // 180 the ends meet and Tube closes the ring.
        for (var i = 0; i <= n * 2; i++)
        {
            var az = az0 + (az1 - az0) * i / (n * 2);
            pts.Add(i % 2 == 0 ? OnHead(az, el, lift) : OnHead(az, el + rise, tipLift));
        }
        return pts;
    }

    /// <summary>A ring round the head at one elevation, from az0 to az1.</summary>
    private static List<Vector3> Around(float el, float lift, float az0 = -180, float az1 = 180, int n = 48) =>
        Curve(n, t => OnHead(az0 + (az1 - az0) * t, el, lift));

    /// <summary>A curve over the top from front to back in the plane x = side.</summary>
    private static List<Vector3> OverTop(float from, float to, float lift, float side = 0f, int n = 32) => Curve(n, t =>
    {
        var a = Deg(from + (to - from) * t); // 0 = straight ahead, 90 = top, 180 = back
        var r = HeadRadius + lift;
        // The plane x = side cuts the sphere of radius r in a smaller circle of radius w, which
        // keeps off-centre lines at the same height above the head. For lift 0.012 and side 0.07,
        // r is 0.14 and w about 0.121. Max stops the square root from giving NaN when side is
        // larger than r.
        var w = MathF.Sqrt(MathF.Max(0, r * r - side * side));
        return Head + new Vector3(side, w * MathF.Sin(a), w * MathF.Cos(a));
    });

    /// <summary>Points of a 2D outline (metres) around a centre in the plane of the axes a, b.</summary>
    private static List<Vector3> Flat(Vector3 c, Vector3 a, Vector3 b, IEnumerable<(float x, float y)> pts) =>
        pts.Select(p => c + a * p.x + b * p.y).ToList();

    /// <summary>
    /// Outline starting at the upper tip and alternating outer and inner radius every 180/points
    /// degrees, 36° for five points. The inclusive loop yields the first point again (11 points for
    /// a five-pointed star), which closes the tube.
    /// </summary>
    private static IEnumerable<(float x, float y)> StarPts(float outer, float inner, int points = 5)
    {
        for (var i = 0; i <= points * 2; i++)
        {
            var a = i * MathF.PI / points + MathF.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            yield return (MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    private static IEnumerable<(float x, float y)> HeartPts(float s, int n = 40)
    {
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n * MathF.PI * 2;
            // A parametric heart whose x spans −16 to 16, so dividing by 16 makes s the half
            // width. The notch (t = 0) lies at y = 5/16 s and the lower tip (t = π) at −17/16 s:
            // for s = 0.04 the heart is 0.08 wide and its tip is 0.0425 below the centre.
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            yield return (x * s / 16f, y * s / 16f);
        }
    }

    /// <summary>
    /// Angles are in degrees. The default full turn ends where it began and gives a closed tube; a
    /// part such as 180 to 360 gives the open lower half, whose ends Tube caps.
    /// </summary>
    private static IEnumerable<(float x, float y)> Ellipse(float rx, float ry, int n = 32, float from = 0, float to = 360)
    {
        for (var i = 0; i <= n; i++)
        {
            var a = Deg(from + (to - from) * i / n);
            yield return (MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
    }

    /// <summary>
    /// r must not exceed half the shorter side, or the corner centres cross over. The straight
    /// edges get no points of their own: they arise between the last point of one corner arc and
    /// the first of the next.
    /// </summary>
    private static IEnumerable<(float x, float y)> RoundRect(float w, float h, float r, int perCorner = 6)
    {
        // Each entry is a corner's arc centre and start angle, counter-clockwise from (+x, +y).
        // The order matters, because each arc must end facing the start of the next one.
        var corners = new[] { (w / 2 - r, h / 2 - r, 0f), (-w / 2 + r, h / 2 - r, 90f), (-w / 2 + r, -h / 2 + r, 180f), (w / 2 - r, -h / 2 + r, 270f) };
        var first = (0f, 0f);
        var any = false;
        foreach (var (cx, cy, a0) in corners)
        for (var i = 0; i <= perCorner; i++)
        {
            var a = Deg(a0 + 90f * i / perCorner);
            var p = (cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            if (!any) { first = p; any = true; }
            yield return p;
        }
        // Repeats the very first point to close the outline, giving 29 points for the default
        // perCorner.
        yield return first;
    }

    /// <summary>Mirrors a builder for the other side of the face (x → −x).</summary>
    private static List<Vector3> Mirror(List<Vector3> pts) => pts.Select(p => new Vector3(-p.x, p.y, p.z)).ToList();

    private static Vector3 Chest => new(0, -0.29f, 0.16f);
    /// <summary>
    /// side is 1 or −1. The point sits 4 mm inside the head's radius in x, so callers add a further
    /// side * x offset to bring jewellery or ear cups outside the head.
    /// </summary>
    private static Vector3 Ear(float side) => Head + new Vector3(side * (HeadRadius - 0.004f), -0.015f, -0.005f);

    /// <summary>
    /// Paired parts loop over side = 1 and −1 and multiply azimuths or x offsets by it, which
    /// mirrors them about x = 0. Where Tube gets a radius function, the plain radius beside it is
    /// ignored and is passed as 0.
    /// </summary>
    public static readonly Form[] All =
    {
        // --- the collection's traits -------------------------------------------------------------
        new("SpikyHair", g =>
        {
            // Spikes stand from a hairline that runs high over the forehead and low over the ears.
            float Hairline(float az) => 40f - 24f * MathF.Pow(MathF.Abs(az) / 115f, 1.5f);
            var line = new List<Vector3>();
            for (var i = 0; i <= 18; i++)
            {
                // The 19 points step by about 12.8°. Even ones sit on the hairline, which is at
                // 40° in front and falls to 16° at ±115°; odd ones are the nine spike tips, 22°
                // higher, 50 mm out and spread 5% wider.
                var az = -115 + 230 * i / 18f;
                var el = Hairline(az);
                line.Add(i % 2 == 0 ? OnHead(az, el, 0.006f) : OnHead(az * 1.05f, el + 22, 0.05f));
            }
            g.Tube(line, Bold);
            g.Tube(Curve(32, t => { var az = -115 + 230 * t; return OnHead(az, Hairline(az), 0.007f); }), Thin);
            // A second row nearer the crown: the tips reach elevation 62 + 26 = 88°, almost the
            // top of the head.
            g.Tube(Teeth(-70, 70, 4, 62, 26, 0.006f, 0.06f), Mid);
        }, g => g.HeadPatch(-115, 115, 20, 90, 0.005f, lowerEdge: az => 40f - 24f * MathF.Pow(MathF.Abs(az) / 115f, 1.5f))),
        new("BobHair", g => g
            .Tube(Curve(40, t => { var az = -125 + 250 * t; return OnHead(az, MathF.Abs(az) < 55 ? 30 : -28, 0.012f); }), Mid)
            .Tube(Around(30, 0.014f, -55, 55, 20), Mid)
            .Tube(OverTop(30, 170, 0.016f), Thin)
            .Tube(OverTop(30, 170, 0.016f, 0.06f), Thin).Tube(OverTop(30, 170, 0.016f, -0.06f), Thin),
            g => g.HeadPatch(-125, 125, -28, 90, 0.01f, liftAt: (u, v) => 0.01f)),
        new("Mohawk", g => g
            .Tube(Curve(28, t =>
            {
                var a = Deg(35 + 150 * t);
                // t * 28 recovers the point's index, so this 28 has to match the count given to
                // Curve. Rounding comes first because the product may fall just short of a whole
                // number. Even points stay 6 mm above the head and odd ones rise to 75 mm.
                var r = HeadRadius + (Math.Round(t * 28) % 2 == 0 ? 0.006f : 0.075f);
                return Head + new Vector3(0, r * MathF.Sin(a), r * MathF.Cos(a));
            }), Bold)
            .Tube(OverTop(35, 185, 0.008f, 0.012f), Thin).Tube(OverTop(35, 185, 0.008f, -0.012f), Thin)),
        new("Cap", g => g
            .Tube(Around(30, 0.01f), Mid)
            .Tube(Curve(24, t => { var az = -70 + 140 * t; var p = OnHead(az, 30, 0.01f); return p + new Vector3(0, -0.004f, 0.07f * MathF.Cos(Deg(az * 1.25f))); }), Mid)
            .Tube(OverTop(30, 150, 0.012f), Thin).Tube(OverTop(30, 150, 0.012f, 0.07f), Thin).Tube(OverTop(30, 150, 0.012f, -0.07f), Thin)
            .Tube(Circle(OnHead(0, 90, 0.016f), X, Z, 0.01f, 12), Mid),
            g => g.HeadPatch(-180, 180, 30, 90, 0.009f, 36, 8)),
        new("Horns", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                // Squaring t keeps the horn near the head at its root and sweeps it outwards
                // later: the lift is 4 mm at t = 0, 31.5 mm halfway and 114 mm at the tip.
                var horn = Curve(20, t => OnHead(side * (38 + 20 * t), 48 + 18 * t, 0.004f + 0.11f * t * t) + new Vector3(0, 0.02f * t, 0));
                // The radius tapers from 19.5 mm to 1.5 mm. Ten sides replace the usual six
                // because facets would show on a tube this thick.
                g.Tube(horn, 0, t => 0.018f * (1 - t) + 0.0015f, 10);
                g.Tube(Curve(20, t => horn[(int)(t * 20)] + new Vector3(0, 0, 0.004f)), Thin);
            }
        }),
        new("HaloRing", g => g
            .Tube(Circle(Head + new Vector3(0, HeadRadius + 0.085f, -0.01f), X, Z, 0.1f, 48), Bold)
            .Tube(Circle(Head + new Vector3(0, HeadRadius + 0.085f, -0.01f), X, Z, 0.088f, 48), Thin),
            AnimDepth: 0.0f),
        new("SparkCrown", g => g
            .Tube(Teeth(-180, 180, 10, 42, 22, 0.008f, 0.012f), Bold)
            .Tube(Around(42, 0.008f), Mid)
            .Tubes(new[] { 0f, 72f, -72f, 144f, -144f }.Select(az => CircleOnHead(az, 58, 0.007f, 0.014f, 12)), Thin),
            AnimDepth: 0.1f),
        new("GlowVisor", g => g
            .Tube(Curve(30, t => OnHead(-80 + 160 * t, 24, 0.018f)), Mid)
            .Tube(Curve(30, t => OnHead(-80 + 160 * t, 4, 0.018f)), Mid)
            .Tube(Curve(30, t => OnHead(-80 + 160 * t, 14, 0.02f)), Thin),
            g => g.HeadPatch(-80, 80, 4, 24, 0.016f, 20, 4),
            AnimDepth: 0.1f),
        new("Shades", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                g.Tube(OnHeadShape(side * EyeAzimuth, EyeElevation, RoundRect(0.048f, 0.032f, 0.01f), 0.016f), Mid);
                // The temple arm runs from azimuth 26° to 96° while its lift drops from 16 to 4
                // mm, so it closes in on the head towards the ear.
                g.Tube(Curve(12, t => OnHead(side * (EyeAzimuth + 12 + 70 * t), EyeElevation + 4, 0.016f - 0.012f * t)), Thin);
            }
            g.Tube(Curve(8, t => OnHead(-8 + 16 * t, EyeElevation + 5, 0.018f)), Thin);
        }, g =>
        {
            // The lens is 2 mm smaller than the frame in both directions and 2 mm nearer the head,
            // so the frame's tube covers its edge.
            foreach (var side in new[] { 1f, -1f }) g.Fill(OnHeadShape(side * EyeAzimuth, EyeElevation, RoundRect(0.046f, 0.03f, 0.01f), 0.014f));
        }),
        new("StarEyes", g =>
        {
            foreach (var side in new[] { 1f, -1f }) g.Tube(OnHeadShape(side * EyeAzimuth, EyeElevation, StarPts(0.022f, 0.009f), 0.01f), Mid);
        }, AnimDepth: 0.1f),
        new("RoundEyes", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                g.Tube(CircleOnHead(side * EyeAzimuth, EyeElevation, 0.017f, 0.01f), Mid);
                g.Tube(CircleOnHead(side * EyeAzimuth, EyeElevation - 1, 0.006f, 0.011f, 12), Mid);
            }
        }),
        new("SleepyEyes", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                // Only the lower half of the ellipse is drawn, so the eye reads as a closed lid.
                g.Tube(OnHeadShape(side * EyeAzimuth, EyeElevation, Ellipse(0.018f, 0.01f, 16, 180, 360), 0.01f), Mid);
                for (var k = 0; k < 3; k++)
                {
                    // Three lashes at 210°, 270° and 330°, each a two-point tube from the lid's
                    // ellipse to a larger one. The middle lash goes from (0, −0.01) to (0,
                    // −0.018).
                    var a = Deg(210 + 60 * k);
                    g.Tube(OnHeadShape(side * EyeAzimuth, EyeElevation, new[] { (MathF.Cos(a) * 0.018f, MathF.Sin(a) * 0.01f), (MathF.Cos(a) * 0.025f, MathF.Sin(a) * 0.018f) }, 0.01f), Thin);
                }
            }
        }),
        new("Smile", g => g.Tube(Curve(20, t => OnHead(-18 + 36 * t, MouthElevation - 4 * MathF.Sin(MathF.PI * t), 0.008f)), Mid)),
        new("GrinTeeth", g =>
        {
            var top = Curve(20, t => OnHead(-20 + 40 * t, MouthElevation + 2, 0.008f));
            // Runs from right to left, against the top edge, so that joining the two lists walks
            // once round the mouth. With both in the same direction the outline would cross
            // itself.
            var bottom = Curve(20, t => OnHead(20 - 40 * t, MouthElevation - 3 - 7 * MathF.Sin(MathF.PI * t), 0.008f));
            g.Tube(top.Concat(bottom).Append(top[0]).ToList(), Mid);
            for (var k = 1; k < 6; k++)
            {
                var az = -20 + 40 * k / 6f;
                // The sine uses the same fraction of the width as the lower lip, so each divider
                // ends on the lip's curve. At k = 3 it spans elevation −20° to −32°. The extra
                // millimetre of lift keeps it in front of the outline.
                g.Tube(new[] { OnHead(az, MouthElevation + 2, 0.009f), OnHead(az, MouthElevation - 3 - 7 * MathF.Sin(MathF.PI * k / 6f), 0.009f) }, Thin);
            }
            g.Tube(Curve(20, t => OnHead(-20 + 40 * t, MouthElevation - 3, 0.009f)), Thin);
        }, g => g.Fill(Curve(20, t => OnHead(-20 + 40 * t, MouthElevation + 2, 0.006f)).Concat(Curve(20, t => OnHead(20 - 40 * t, MouthElevation - 3 - 7 * MathF.Sin(MathF.PI * t), 0.006f))).ToList())),
        new("GhostMask", g =>
        {
            // An oval drawn in azimuth and elevation, ±62° wide. The extra 8° applies only to the
            // lower half and stretches the chin, giving 52° at the top and −40° at the bottom; it
            // is zero where the cosine changes sign, so the outline has no step there.
            g.Tube(Curve(48, t => { var a = t * 360; return OnHead(62 * MathF.Sin(Deg(a)), 10 + 42 * MathF.Cos(Deg(a)) + (MathF.Cos(Deg(a)) < 0 ? 8 * MathF.Cos(Deg(a)) : 0), 0.012f); }), Mid);
            foreach (var side in new[] { 1f, -1f }) g.Tube(OnHeadShape(side * EyeAzimuth, EyeElevation, Ellipse(0.014f, 0.02f, 20), 0.013f), Mid);
            g.Tube(OnHeadShape(0, MouthElevation, Ellipse(0.01f, 0.014f, 16), 0.013f), Mid);
        }),
        new("PulseHeart", g => g.Tube(Flat(Chest, -X, Y, HeartPts(0.04f)), Bold).Tube(Flat(Chest + Z * 0.002f, -X, Y, HeartPts(0.028f)), Thin),
            AnimDepth: 0.17f),
        new("HoopEarrings", g =>
        {
            // The hoop lies in the YZ plane, so it faces sideways and the front view sees it
            // nearly edge-on.
            foreach (var side in new[] { 1f, -1f }) g.Tube(Circle(Ear(side) + new Vector3(side * 0.006f, -0.045f, 0), Y, Z, 0.022f, 28), Mid);
        }),
        new("AuraWaves", g =>
        {
            for (var k = 0; k < 3; k++)
            {
                var r = 0.2f + 0.04f * k; // round the head's outline, not across the face
                // Nine waves per turn is a whole number, so each ring meets itself at the end; a
                // fractional count would leave a gap. k shifts the phase and moves each ring
                // further back, so the three do not ripple in step.
                g.Tube(Curve(72, t => { var a = t * MathF.PI * 2; var rr = r + 0.006f * MathF.Sin(a * 9 + k); return Head + new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr * 1.15f, -0.12f - 0.02f * k); }), k == 0 ? Mid : Thin);
            }
        }, AnimDepth: -0.2f),

        // --- traits with a 3D form for the collection's later avatars -------------------------------
        new("Pompadour", g =>
        {
            for (var k = 0; k < 5; k++)
            {
                var side = -0.05f + 0.025f * k;
                // The bulge of the quiff follows a sine that reaches zero at t = 0.625; Min holds
                // it there, as the sine would otherwise turn negative and pull the hair into the
                // head. At t = 0.3125 the radius is 0.138 + 0.05 × 0.844, about 0.18.
                g.Tube(Curve(24, t => { var a = Deg(25 + 150 * t); var r = HeadRadius + 0.01f + 0.05f * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.6f)) * (1 - t * 0.5f); return Head + new Vector3(side, r * MathF.Sin(a), r * MathF.Cos(a)); }), Mid);
            }
        }, g => g.HeadPatch(-80, 80, 25, 90, 0.008f)),
        new("TopKnot", g => g
            .Tube(Circle(OnHead(0, 80, 0.03f), X, Z, 0.03f, 24), Bold)
            .Tube(Circle(OnHead(0, 80, 0.055f), X, Z, 0.02f, 20), Mid)
            .Tube(Around(78, 0.012f), Mid).Tube(OverTop(25, 160, 0.008f, 0.05f), Thin).Tube(OverTop(25, 160, 0.008f, -0.05f), Thin),
            g => g.HeadPatch(-180, 180, 40, 90, 0.006f, 36, 6)),
        new("Beanie", g =>
        {
            g.Tube(Around(24, 0.016f), Bold).Tube(Around(36, 0.016f), Bold);
            // Stops before 180, since −180 and 180 are the same meridian and the rib at the back
            // would be drawn twice. That leaves 18 ribs.
            for (var az = -180; az < 180; az += 20) g.Tube(Curve(12, t => OnHead(az, 36 + 50 * t, 0.014f)), Thin);
            // Two rings at right angles round one centre suggest a ball from the front and from
            // the side.
            g.Tube(Circle(OnHead(0, 90, 0.04f), X, Z, 0.018f, 20), Mid).Tube(Circle(OnHead(0, 90, 0.04f), Y, Z, 0.018f, 20), Mid);
        }, g => g.HeadPatch(-180, 180, 24, 90, 0.012f, 36, 8)),
        new("Headphones", g =>
        {
            // Sine drives x and cosine drives y here, so the angle is measured from the top: −90°
            // and 90° are the two ears and 0° is the crown.
            g.Tube(Curve(32, t => { var a = Deg(-90 + 180 * t); var r = HeadRadius + 0.02f; return Head + new Vector3(r * MathF.Sin(a), r * MathF.Cos(a), -0.01f); }), Bold);
            foreach (var side in new[] { 1f, -1f })
            {
                g.Tube(Circle(Ear(side) + new Vector3(side * 0.016f, 0, 0), Y, Z, 0.035f, 28), Bold);
                g.Tube(Circle(Ear(side) + new Vector3(side * 0.018f, 0, 0), Y, Z, 0.022f, 24), Thin);
            }
        }, g =>
        {
            foreach (var side in new[] { 1f, -1f }) g.Fill(Circle(Ear(side) + new Vector3(side * 0.014f, 0, 0), Y, Z, 0.034f, 28));
        }),
        new("Antennae", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                // The sine term bows the stalk forward by 20 mm halfway and is zero at both ends,
                // so it moves neither the foot nor the tip.
                var stalk = Curve(16, t => OnHead(side * 25, 70, 0.0f) + new Vector3(side * 0.05f * t, 0.12f * t, 0.02f * MathF.Sin(MathF.PI * t)));
                g.Tube(stalk, Mid);
                // The ring's centre is raised by its own radius, so it rests on the end of the
                // stalk.
                g.Tube(Circle(stalk[^1] + new Vector3(0, 0.012f, 0), X, Y, 0.012f, 20), Bold);
            }
        }),
        new("CatEars", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var a = OnHead(side * 30, 55, 0.005f); var b = OnHead(side * 62, 40, 0.005f);
                var tip = (a + b) * 0.5f + new Vector3(side * 0.02f, 0.075f, 0);
                // The first and last points differ, so the tube stays open along the base, where
                // the ear meets the head.
                g.Tube(new List<Vector3> { a, tip, b }, Bold);
                var inner = (a + b) * 0.5f + new Vector3(0, 0.012f, 0.003f);
                // Each corner is pulled towards a point just above the base, by 40% at the foot
                // and 30% at the tip, which gives a smaller copy inside the ear.
                g.Tube(new List<Vector3> { Vector3.Lerp(a, inner, 0.4f), Vector3.Lerp(tip, inner, 0.3f), Vector3.Lerp(b, inner, 0.4f) }, Thin);
            }
        }, g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var a = OnHead(side * 30, 55, 0.004f); var b = OnHead(side * 62, 40, 0.004f);
                g.Fill(new List<Vector3> { a, (a + b) * 0.5f + new Vector3(side * 0.02f, 0.075f, 0), b });
            }
        }),
        new("BunnyEars", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var foot = OnHead(side * 18, 72, 0.004f);
                // Only the cross axis is tilted and the long axis stays vertical, so the ellipse
                // is sheared with its outer side lower, not rotated. Its centre is 85 mm above the
                // foot and its half height is 90 mm, so the lower end dips 5 mm below the foot.
                g.Tube(Flat(foot + new Vector3(side * 0.02f, 0.085f, 0), new Vector3(MathF.Cos(Deg(side * -12)), MathF.Sin(Deg(side * -12)), 0), Y, Ellipse(0.022f, 0.09f, 36, 0, 360)), Bold);
                g.Tube(Flat(foot + new Vector3(side * 0.02f, 0.085f, 0.003f), new Vector3(MathF.Cos(Deg(side * -12)), MathF.Sin(Deg(side * -12)), 0), Y, Ellipse(0.01f, 0.06f, 28, 0, 360)), Thin);
            }
        }),
        new("Bandana", g =>
        {
            g.Tube(Around(34, 0.012f), Bold).Tube(Around(46, 0.012f), Bold);
            for (var az = -60; az <= 60; az += 30) g.Tube(CircleOnHead(az, 40, 0.004f, 0.013f, 10), Thin);
            var knot = OnHead(180, 40, 0.014f);
            // The tails start at the knot on the back of the head, part to both sides and drop 90
            // mm, with a sine in z for the flutter.
            foreach (var side in new[] { 1f, -1f }) g.Tube(Curve(12, t => knot + new Vector3(side * 0.03f * t, -0.09f * t, -0.02f * t + 0.01f * MathF.Sin(t * 6))), Mid);
        }, g => g.HeadPatch(-180, 180, 34, 46, 0.011f, 36, 2)),
        new("Tiara", g => g
            .Tube(Curve(24, t => OnHead(-55 + 110 * t, 42 + 10 * MathF.Exp(-MathF.Pow((t - 0.5f) * 6, 2)), 0.012f)), Mid)
            .Tube(Around(40, 0.012f, -60, 60, 20), Mid)
            .Tube(OnHeadShape(0, 58, StarPts(0.014f, 0.006f), 0.014f), Mid)
            .Tube(CircleOnHead(-30, 46, 0.005f, 0.013f, 10), Thin).Tube(CircleOnHead(30, 46, 0.005f, 0.013f, 10), Thin)),
        new("WizardHat", g =>
        {
            // The tip is shifted sideways and backwards, so the cone leans. Every line below ends
            // at this one point.
            var tip = Head + new Vector3(0.03f, HeadRadius + 0.2f, -0.03f);
            g.Tube(Circle(Head + new Vector3(0, 0.095f, 0), X, Z, 0.17f, 48), Bold);
            g.Tube(Around(40, 0.012f), Mid);
            // Starts at −150 and includes 180, which covers the back once and gives 12 lines, 30°
            // apart.
            for (var az = -150; az <= 180; az += 30) g.Tube(new List<Vector3> { OnHead(az, 40, 0.012f), tip }, Thin);
            g.Tube(OnHeadShape(0, 60, StarPts(0.018f, 0.007f), 0.03f), Mid);
        }, g => g.Fill(Circle(Head + new Vector3(0, 0.094f, 0), X, Z, 0.17f, 48))),
        new("Fedora", g =>
        {
            var brimY = Head.y + 0.092f;
            // The doubled angle gives two rises per turn: the brim goes up 12 mm at the sides and
            // down 12 mm at the front and back.
            g.Tube(Curve(48, t => { var a = t * MathF.PI * 2; return new Vector3(MathF.Cos(a) * 0.19f, brimY + 0.012f * MathF.Cos(a * 2), Head.z + MathF.Sin(a) * 0.17f); }), Bold);
            g.Tube(Around(38, 0.014f), Bold).Tube(Around(46, 0.014f), Mid);
            g.Tube(OverTop(40, 140, 0.03f), Mid);
        }, g => g.HeadPatch(-180, 180, 38, 90, 0.013f, 36, 6)),
        new("Monocle", g =>
        {
            g.Tube(CircleOnHead(-EyeAzimuth, EyeElevation, 0.02f, 0.016f), Bold);
            var start = OnHead(-EyeAzimuth - 14, EyeElevation - 6, 0.016f);
            g.Tube(Curve(20, t => start + new Vector3(-0.02f * t, -0.16f * t, -0.02f * t + 0.03f * MathF.Sin(MathF.PI * t))), Thin);
        }),
        new("Goggles", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                g.Tube(CircleOnHead(side * EyeAzimuth, EyeElevation, 0.024f, 0.02f), Bold);
                g.Tube(CircleOnHead(side * EyeAzimuth, EyeElevation, 0.017f, 0.022f), Thin);
            }
            // The strap takes the long way round, from 48° through the back at 180° to 312° (that
            // is, −48°), leaving the front free for the lenses.
            g.Tube(Around(EyeElevation, 0.012f, 48, 312, 40), Mid);
        }),
        new("EyePatch", g =>
        {
            g.Tube(OnHeadShape(EyeAzimuth, EyeElevation, Ellipse(0.022f, 0.018f, 24), 0.014f), Bold);
            // A full tilted loop: elevation 35° at the patch's azimuth and −5° on the opposite
            // side. The cosine completes one period over the turn, so the ends meet.
            g.Tube(Curve(40, t => OnHead(EyeAzimuth + 360 * t, EyeElevation + 20 * MathF.Cos(Deg(360 * t)) + 4, 0.012f)), Mid);
        }, g => g.Fill(OnHeadShape(EyeAzimuth, EyeElevation, Ellipse(0.021f, 0.017f, 24), 0.013f))),
        new("LaserEyes", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var eye = OnHead(side * EyeAzimuth, EyeElevation, 0.01f);
                // The beam widens from 2 to 5 mm along its length and leans outwards, so the two
                // beams spread apart towards the camera.
                g.Tube(new List<Vector3> { eye, eye + new Vector3(side * 0.03f, -0.015f, 0.2f) }, 0, t => 0.002f + 0.003f * t);
                g.Tube(CircleOnHead(side * EyeAzimuth, EyeElevation, 0.01f, 0.011f, 16), Mid);
            }
        }),
        new("HeartGlasses", g =>
        {
            foreach (var side in new[] { 1f, -1f }) g.Tube(OnHeadShape(side * EyeAzimuth, EyeElevation, HeartPts(0.024f), 0.016f), Bold);
            g.Tube(Curve(8, t => OnHead(-8 + 16 * t, EyeElevation + 4, 0.018f)), Mid);
        }),
        new("Mustache", g =>
        {
            // Each half starts at the centre line, sags by up to 6° and then curls up. The curl
            // begins at t = 0.8 from zero, so there is no jump, and reaches 10° at the end. The
            // tube is thin at both ends; Min keeps the sine in its radius from going negative
            // beyond t ≈ 0.95.
            foreach (var side in new[] { 1f, -1f })
                g.Tube(Curve(20, t => OnHead(side * 22 * t, MouthElevation + 8 - 6 * MathF.Sin(MathF.PI * t) + (t > 0.8f ? 10 * (t - 0.8f) * 5 : 0), 0.012f)), 0, t => 0.0055f * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.05f)) + 0.0012f, 8);
        }),
        new("Beard", g =>
        {
            // The squared cosine is deepest at the chin and fades towards the ears: −42° at
            // azimuth 0 and about −8° at ±95°.
            g.Tube(Curve(40, t => { var az = -95 + 190 * t; return OnHead(az, -8 - 34 * MathF.Pow(MathF.Cos(Deg(az * 0.95f)), 2), 0.012f); }), Bold);
            g.Tube(Curve(30, t => { var az = -85 + 170 * t; return OnHead(az, -10 - 24 * MathF.Pow(MathF.Cos(Deg(az)), 2), 0.013f); }), Thin);
            // The strokes start at one level and shorten with the squared cosine, from 14° long at
            // the chin to 3.5° at ±60°.
            for (var az = -60; az <= 60; az += 20) g.Tube(Curve(6, t => OnHead(az, -26 - 14 * t * MathF.Pow(MathF.Cos(Deg(az)), 2), 0.014f)), Thin);
        }),
        new("Fangs", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var a = OnHead(side * 6, MouthElevation - 1, 0.01f); var b = OnHead(side * 12, MouthElevation - 1, 0.01f);
                g.Tube(new List<Vector3> { a, (a + b) * 0.5f + new Vector3(0, -0.022f, 0.004f), b }, Mid);
            }
        }, g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var a = OnHead(side * 6, MouthElevation - 1, 0.009f); var b = OnHead(side * 12, MouthElevation - 1, 0.009f);
                g.Fill(new List<Vector3> { a, (a + b) * 0.5f + new Vector3(0, -0.022f, 0.004f), b });
            }
        }),
        new("Tongue", g => g.Tube(OnHeadShape(0, MouthElevation - 9, Ellipse(0.014f, 0.02f, 24, 0, 180).Select(p => (p.x, -p.y)), 0.016f), Bold)
            .Tube(OnHeadShape(0, MouthElevation - 9, new[] { (0f, 0f), (0f, -0.012f) }, 0.017f), Thin)),
        new("NoseRing", g => g.Tube(Circle(OnHead(0, NoseElevation - 4, 0.02f), X, (Y * 0.8f + Z * 0.6f).Normalized, 0.0055f, 16), Mid)),
        new("StudEarrings", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var c = Ear(side) + new Vector3(side * 0.01f, -0.03f, 0.01f);
                // Z and Y as axes turn the star sideways, so it faces outwards from the ear.
                g.Tube(Flat(c, Z, Y, StarPts(0.01f, 0.004f)), Mid);
                g.Tube(Circle(c, Z, Y, 0.003f, 8), Mid);
            }
        }),
        new("Choker", g =>
        {
            var c = new Vector3(0, -0.17f, -0.04f);
            g.Tube(Circle(c, X, Z, 0.065f, 40), Bold).Tube(Circle(c + new Vector3(0, -0.012f, 0), X, Z, 0.066f, 40), Thin);
            // The band's front is at z = 0.025 and the pendant at 0.03, so the heart hangs just in
            // front of it.
            g.Tube(Flat(c + new Vector3(0, -0.03f, 0.07f), -X, Y, HeartPts(0.012f)), Mid);
        }),
        new("BowTie", g =>
        {
            var c = new Vector3(0, -0.22f, 0.07f);
            foreach (var side in new[] { 1f, -1f })
                g.Tube(Flat(c, -X, Y, new[] { (0f, 0f), (side * 0.05f, 0.025f), (side * 0.05f, -0.025f), (0f, 0f) }), Bold);
            g.Tube(Circle(c + Z * 0.004f, X, Y, 0.008f, 12), Mid);
        }, g =>
        {
            var c = new Vector3(0, -0.22f, 0.068f);
            // No repeated first point is needed here, unlike for the tube: Fill joins the last
            // point to the first itself and drops a duplicate if there is one.
            foreach (var side in new[] { 1f, -1f }) g.Fill(Flat(c, -X, Y, new[] { (0f, 0f), (side * 0.05f, 0.025f), (side * 0.05f, -0.025f) }));
        }),
        new("Scarf", g =>
        {
            var c = new Vector3(0, -0.19f, -0.03f);
            // Each loop sits 12 mm lower and is 6 mm wider than the one before, which keeps them
            // apart. Six whole waves per turn let each loop close.
            for (var k = 0; k < 3; k++) g.Tube(Curve(48, t => { var a = t * MathF.PI * 2; return c + new Vector3(MathF.Cos(a) * (0.085f + 0.006f * k), -0.012f * k + 0.006f * MathF.Sin(a * 6), MathF.Sin(a) * (0.08f + 0.006f * k)); }), k == 1 ? Bold : Thin);
            g.Tube(Curve(16, t => c + new Vector3(0.04f + 0.01f * MathF.Sin(t * 5), -0.02f - 0.16f * t, 0.09f)), Bold);
        }),
        new("AngelWings", g =>
        {
            foreach (var side in new[] { 1f, -1f })
            for (var k = 0; k < 4; k++)
            {
                var root = new Vector3(side * 0.09f, -0.28f, -0.16f);
                var span = 0.3f - 0.05f * k;
                // The feathers share one root. Each further one is 50 mm shorter and ends 60 mm
                // lower, which fans them out. The 0.8 ends the sine before it returns to zero, so
                // the tips stay raised.
                g.Tube(Curve(24, t => root + new Vector3(side * span * t, 0.22f * MathF.Sin(MathF.PI * t * 0.8f) - 0.06f * k * t, -0.03f * t)), k == 0 ? Bold : Thin);
            }
        }),
        new("OrbitRings", g =>
        {
            foreach (var tilt in new[] { 25f, -25f })
            {
                // A unit vector at right angles to Z, as Circle needs for a true circle; it tilts
                // the orbit by 25° about the z axis.
                var a = new Vector3(MathF.Cos(Deg(tilt)), MathF.Sin(Deg(tilt)), 0);
                g.Tube(Circle(Head, a, Z, 0.185f, 64), Mid);
                // Uses the orbit's own axis and radius, so the small ring is centred on the orbit
                // line. Change both radii together.
                g.Tube(Circle(Head + a * 0.185f, X, Y, 0.008f, 12), Bold);
            }
        }),
        new("Flames", g =>
        {
            for (var k = -3; k <= 3; k++)
            {
                var foot = OnHead(k * 22, 48, 0.006f);
                // Height falls from 90 mm in the middle to 54 mm for the outermost flames.
                var h = 0.09f - 0.012f * MathF.Abs(k);
                // The two sides start 12 mm left and right of the foot and draw in as t grows. The
                // sway is multiplied by t, so the base stays put, and k in its phase gives each
                // flame a different shape.
                g.Tube(Curve(16, t => foot + new Vector3(0.012f * MathF.Sin(t * 7 + k) * t - 0.012f * (1 - t), h * t, 0)), 0, t => 0.0032f * (1 - t) + 0.001f);
                g.Tube(Curve(16, t => foot + new Vector3(0.012f * (1 - t) + 0.01f * MathF.Sin(t * 6 + k) * t, h * 0.8f * t, 0.002f)), 0, t => 0.0024f * (1 - t) + 0.001f);
            }
        }),
        new("StormCloud", g =>
        {
            var c = Head + new Vector3(0, HeadRadius + 0.11f, 0);
            g.Tube(Flat(c, -X, Y, Curve(60, t =>
            {
                var a = t * MathF.PI * 2;
                // The absolute value turns three sine periods into six equal bumps round the
                // cloud.
                var r = 0.05f + 0.012f * MathF.Abs(MathF.Sin(a * 3));
                return new Vector3(MathF.Cos(a) * r * 1.6f, MathF.Sin(a) * r * 0.8f, 0);
            }).Select(p => (p.x, p.y))), Bold);
            g.Tube(Flat(c + new Vector3(0, -0.04f, 0.01f), -X, Y, new[] { (0f, 0f), (-0.015f, -0.03f), (0.006f, -0.03f), (-0.01f, -0.07f) }), Mid);
        }),
        new("MusicNotes", g =>
        {
            foreach (var (x, y, z) in new[] { (0.16f, 0.06f, 0.0f), (-0.17f, 0.1f, -0.02f), (0.12f, 0.17f, -0.04f) })
            {
                var c = Head + new Vector3(x, y, z);
                g.Tube(Flat(c, -X, Y, Ellipse(0.011f, 0.008f, 16)), Mid);
                // The stem starts at the end of the note head's 0.011 half width on the −x side,
                // the viewer's right, and the flag goes on in that direction.
                g.Tube(new List<Vector3> { c + new Vector3(-0.011f, 0, 0), c + new Vector3(-0.011f, 0.045f, 0), c + new Vector3(-0.028f, 0.035f, 0) }, Mid);
            }
        }),
        new("Bubbles", g =>
        {
            // Fixed x, y and radius triples, so the bubbles come out the same on each run.
            var rng = new[] { (0.15f, 0.1f, 0.016f), (0.18f, 0.02f, 0.01f), (-0.16f, 0.12f, 0.02f), (-0.19f, 0.0f, 0.012f), (0.07f, 0.2f, 0.013f), (-0.05f, 0.22f, 0.009f) };
            foreach (var (x, y, r) in rng)
            {
                var c = Head + new Vector3(x, y, 0.02f);
                g.Tube(Circle(c, X, Y, r, 20), Thin);
                // A highlight at 60% of the radius. The cosine is negative from 100° to 150°, so
                // negating it puts the arc at +x, the viewer's upper left.
                g.Tube(Curve(6, t => c + new Vector3(-r * 0.6f * MathF.Cos(Deg(100 + 50 * t)), r * 0.6f * MathF.Sin(Deg(100 + 50 * t)), 0.001f)), Thin);
            }
        }),
        new("Butterflies", g =>
        {
            foreach (var (x, y, s) in new[] { (0.17f, 0.12f, 1f), (-0.15f, 0.17f, 0.75f) })
            {
                var c = Head + new Vector3(x, y, 0.02f);
                foreach (var side in new[] { 1f, -1f })
                {
                    // Adding the half width moves the ellipse until its edge touches x = 0, the
                    // body line; only then does side mirror it. Multiplying first would shift both
                    // wings the same way.
                    g.Tube(Flat(c, -X, Y, Ellipse(0.022f * s, 0.016f * s, 20).Select(p => (side * (p.x + 0.022f * s), p.y + 0.01f * s))), Mid);
                    g.Tube(Flat(c, -X, Y, Ellipse(0.015f * s, 0.011f * s, 16).Select(p => (side * (p.x + 0.015f * s), p.y - 0.013f * s))), Thin);
                }
                g.Tube(new List<Vector3> { c + new Vector3(0, 0.016f * s, 0), c + new Vector3(0, -0.024f * s, 0) }, Mid);
            }
        }),
    };
}
