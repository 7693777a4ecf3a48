using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>A person's shape for drawing and occlusion: a body capsule and a head sphere.</summary>
internal readonly record struct Figure
{
    public readonly Vector3 BodyBottom, BodyTop;
    public readonly float BodyRadius;
    public readonly Vector3 Head;
    public readonly float HeadRadius;
    public readonly Color32 BodyColour, SkinColour;
    /// <summary>The face on the head (eyes, brows, mouth), for the user seen by the front camera; null for others.</summary>
    public readonly Pose? Face;

    public Figure(Vector3 bodyBottom, Vector3 bodyTop, float bodyRadius, Vector3 head, float headRadius, Color32 body, Color32 skin, Pose? face = null)
    {
        BodyBottom = bodyBottom; BodyTop = bodyTop; BodyRadius = bodyRadius; Head = head; HeadRadius = headRadius;
        BodyColour = body; SkinColour = skin; Face = face;
    }

    /// <summary>
    /// The face's features as ellipses in the face's space (x across, y up; centre, half-sizes) with
    /// their colours: the same places as the tracked face mesh's eyes, brows and mouth.
    /// </summary>
    public static readonly (Vector2 centre, Vector2 half, Color32 colour)[] Features =
    {
        (new Vector2(-0.031f, 0.018f), new Vector2(0.011f, 0.0065f), new Color32(46, 32, 30, 255)),
        (new Vector2(0.031f, 0.018f), new Vector2(0.011f, 0.0065f), new Color32(46, 32, 30, 255)),
        (new Vector2(-0.031f, 0.037f), new Vector2(0.015f, 0.0028f), new Color32(92, 58, 44, 255)),
        (new Vector2(0.031f, 0.037f), new Vector2(0.015f, 0.0028f), new Color32(92, 58, 44, 255)),
        (new Vector2(0f, -0.055f), new Vector2(0.022f, 0.0055f), new Color32(156, 74, 72, 255)),
    };

    /// <summary>The colour of the face's feature at a point on the head, or null where the skin shows.</summary>
    public Color32? FeatureAt(Vector3 point)
    {
        if (Face is not { } face) return null;
        var local = Quaternion.Inverse(face.rotation) * (point - face.position);
        if (local.z < -0.03f) return null; // the back of the head
        foreach (var (c, half, colour) in Features)
        {
            var dx = (local.x - c.x) / half.x;
            var dy = (local.y - c.y) / half.y;
            if (dx * dx + dy * dy <= 1f) return colour;
        }
        return null;
    }

    public static readonly Color32 Skin = new(224, 172, 140, 255);

    /// <summary>Someone standing with the feet at <paramref name="feet"/>.</summary>
    public static Figure Standing(Vector3 feet, float height, Color32 clothes)
    {
        var headRadius = 0.11f;
        return new Figure(feet + Vector3.Up * 0.2f, feet + Vector3.Up * (height - 0.36f), 0.19f,
            feet + Vector3.Up * (height - headRadius), headRadius, clothes, Skin);
    }

    /// <summary>
    /// Head and shoulders behind a face pose (the user holding the phone). The head is large enough
    /// to hold the tracked face mesh (hairline to chin) in its outline, as a real head does.
    /// </summary>
    public static Figure Bust(Pose face, Color32 clothes)
    {
        var up = Vector3.Up;
        var head = face.position - face.Forward * 0.05f - up * 0.006f;
        return new Figure(head - up * 0.9f, head - up * 0.3f, 0.2f, head, 0.128f, clothes, Skin, face);
    }
}

internal enum HitKind { None, Surface, Picture, Box, Figure }

internal struct RayHit
{
    public float T;
    public Vector3 Normal;
    public Color32 Colour;
    public HitKind Kind;
    public object Owner;
}

/// <summary>
/// Casts rays through the environment on the CPU: surfaces with their pictures, mesh boxes and
/// people. Used for the camera pictures (colour, luminance, stencil, depth) and for the
/// visibility tests of detection. Rays from one origin share the work that depends on the origin
/// only (<see cref="Prepare"/>), which is what a picture or a detection pass casts.
/// </summary>
internal sealed class EnvironmentRayCaster
{
    private static readonly Vector3 Light = new Vector3(0.35f, 0.85f, -0.4f).Normalized;
    public static readonly Color32 Background = new(28, 28, 32, 255);

    private readonly Environment _env;
    private int _envVersion;
    private Rect[] _rects;
    private Box[] _boxes;
    private Vector3 _origin;

    private struct Rect
    {
        public Surface Surface;
        public Vector3 Position, Normal, AxisX, AxisZ;
        public float HalfW, HalfH;
        // For the prepared origin:
        public float K, Ox, Oz;
    }

    private struct Box
    {
        public MeshPiece Piece;
        public Quaternion Inverse;
        public Vector3 Half;
        public float Radius;
        public Vector3 LocalOrigin;
        // Bounding sphere for the prepared origin: rays that miss it skip the box.
        public Vector3 Oc;
        public float C;
    }

    private struct Person
    {
        public Figure Figure;
        public Vector3 Oc;
        public float C;
    }

    private Person[] _people = Array.Empty<Person>();
    // Every shape's index, in order: what a ray tests when nothing was ruled out for it.
    private int[] _allRects, _allBoxes, _allPeople = Array.Empty<int>();

    public EnvironmentRayCaster(Environment env)
    {
        _env = env;
        Take(env);
        Prepare(Vector3.Zero, null);
    }

    /// <summary>Copies the room's shapes (again after the room changed).</summary>
    private void Take(Environment env)
    {
        _envVersion = env.Version;
        _rects = env.Surfaces.Select(s => new Rect
        {
            Surface = s, Position = s.Pose.position, Normal = s.Normal,
            AxisX = s.Pose.Right, AxisZ = s.Pose.Forward, HalfW = s.Size.x * 0.5f, HalfH = s.Size.y * 0.5f,
        }).ToArray();
        _boxes = env.MeshPieces.Select(b => new Box
        {
            Piece = b, Inverse = Quaternion.Inverse(b.Pose.rotation), Half = b.Size * 0.5f, Radius = b.Size.Magnitude * 0.5f + 1e-3f,
        }).ToArray();
        _allRects = Enumerable.Range(0, _rects.Length).ToArray();
        _allBoxes = Enumerable.Range(0, _boxes.Length).ToArray();
    }

    /// <summary>Sets the origin (and the people) of the rays that follow.</summary>
    public void Prepare(Vector3 origin, IReadOnlyList<Figure> figures)
    {
        if (_env.Version != _envVersion) Take(_env);
        _origin = origin;
        var count = figures?.Count ?? 0;
        if (_people.Length != count)
        {
            _people = new Person[count];
            _allPeople = Enumerable.Range(0, count).ToArray();
        }
        for (var i = 0; i < count; i++)
        {
            var f = figures[i];
            var centre = (f.BodyBottom + f.Head) * 0.5f;
            var radius = (f.Head - f.BodyBottom).Magnitude * 0.5f + MathF.Max(f.BodyRadius, f.HeadRadius) + 1e-3f;
            var oc = origin - centre;
            _people[i] = new Person { Figure = f, Oc = oc, C = oc.SqrMagnitude - radius * radius };
        }
        for (var i = 0; i < _rects.Length; i++)
        {
            ref var r = ref _rects[i];
            var rel = origin - r.Position;
            r.K = -Vector3.Dot(rel, r.Normal);
            r.Ox = Vector3.Dot(rel, r.AxisX);
            r.Oz = Vector3.Dot(rel, r.AxisZ);
        }
        for (var i = 0; i < _boxes.Length; i++)
        {
            ref var b = ref _boxes[i];
            b.Oc = origin - b.Piece.Pose.position;
            b.LocalOrigin = b.Inverse * b.Oc;
            b.C = b.Oc.SqrMagnitude - b.Radius * b.Radius;
        }
    }

    /// <summary>Nearest hit closer than <paramref name="maxT"/> along a unit direction from the prepared origin.</summary>
    public bool Cast(Vector3 dir, float maxT, out RayHit hit) => Cast(dir, maxT, out hit, _allRects, _allBoxes, _allPeople);

    /// <summary>
    /// The same, testing only the shapes listed (ascending indices). Leaving out shapes the ray
    /// cannot meet gives the same hit: ties go to the lower index either way.
    /// </summary>
    private bool Cast(Vector3 dir, float maxT, out RayHit hit, ReadOnlySpan<int> rects, ReadOnlySpan<int> boxes, ReadOnlySpan<int> people)
    {
        hit = default;
        hit.T = maxT;
        var best = -1;
        foreach (var i in rects)
        {
            ref var r = ref _rects[i];
            var denom = Vector3.Dot(dir, r.Normal);
            if (denom > -1e-7f && denom < 1e-7f) continue;
            var t = r.K / denom;
            if (t <= 0f || t >= hit.T) continue;
            var x = r.Ox + t * Vector3.Dot(dir, r.AxisX);
            if (x < -r.HalfW || x > r.HalfW) continue;
            var z = r.Oz + t * Vector3.Dot(dir, r.AxisZ);
            if (z < -r.HalfH || z > r.HalfH) continue;
            hit.T = t;
            best = i;
        }
        if (best >= 0)
        {
            ref var r = ref _rects[best];
            var s = r.Surface;
            hit.Normal = Vector3.Dot(r.Normal, dir) > 0f ? -r.Normal : r.Normal;
            hit.Kind = HitKind.Surface;
            hit.Owner = s;
            var local = new Vector2(r.Ox + hit.T * Vector3.Dot(dir, r.AxisX), r.Oz + hit.T * Vector3.Dot(dir, r.AxisZ));
            hit.Colour = s.ColourAt(local);
            if (s.Pictures.Count > 0) PictureAt(s, _origin + dir * hit.T, ref hit);
        }
        foreach (var i in boxes)
        {
            ref var b = ref _boxes[i];
            if (!MayHit(b.Oc, b.C, dir, hit.T)) continue;
            if (!HitBox(b.LocalOrigin, b.Inverse * dir, b.Half, out var t, out var axis, out var sign) || t >= hit.T) continue;
            var n = Vector3.Zero;
            n[axis] = sign;
            hit.T = t; hit.Normal = b.Piece.Pose.rotation * n; hit.Kind = HitKind.Box; hit.Owner = b.Piece; hit.Colour = b.Piece.Colour;
        }
        foreach (var i in people)
        {
            ref var person = ref _people[i];
            if (!MayHit(person.Oc, person.C, dir, hit.T)) continue;
            var f = person.Figure;
            var ray = new Ray(_origin, dir);
            if (HitSphere(f.Head, f.HeadRadius, ray, out var t) && t < hit.T)
            {
                var p = ray.GetPoint(t);
                hit.T = t; hit.Normal = (p - f.Head).Normalized; hit.Kind = HitKind.Figure; hit.Colour = f.FeatureAt(p) ?? f.SkinColour;
            }
            if (HitCapsule(f.BodyBottom, f.BodyTop, f.BodyRadius, ray, out t, out var n) && t < hit.T)
            {
                hit.T = t; hit.Normal = n; hit.Kind = HitKind.Figure; hit.Colour = f.BodyColour;
            }
        }
        return hit.Kind != HitKind.None;
    }

    private static void PictureAt(Surface s, Vector3 p, ref RayHit hit)
    {
        foreach (var pic in s.Pictures)
        {
            if (!pic.Visible) continue;
            var l = pic.Pose.InverseTransformPoint(p);
            float hw = pic.Size.x * 0.5f, hh = pic.Size.y * 0.5f;
            if (MathF.Abs(l.x) <= hw && MathF.Abs(l.z) <= hh)
            {
                hit.Colour = pic.Image.Sample(l.x / pic.Size.x + 0.5f, l.z / pic.Size.y + 0.5f);
                hit.Kind = HitKind.Picture;
                hit.Owner = pic;
                return;
            }
            if (pic.FrameColour is { } frame && MathF.Abs(l.x) <= hw + pic.FrameWidth && MathF.Abs(l.z) <= hh + pic.FrameWidth)
            {
                hit.Colour = frame;
                return;
            }
        }
    }

    /// <summary>
    /// Something lies between the prepared origin and <paramref name="to"/> (the last 2 cm before it
    /// do not count); <paramref name="ignore"/> is the surface or box the point lies on.
    /// </summary>
    public bool Blocked(Vector3 to, object ignore)
    {
        var d = to - _origin;
        var dist = d.Magnitude;
        if (dist < 0.03f) return false;
        var dir = d / dist;
        var limit = dist - 0.02f;
        for (var i = 0; i < _rects.Length; i++)
        {
            ref var r = ref _rects[i];
            if (ReferenceEquals(r.Surface, ignore)) continue;
            var denom = Vector3.Dot(dir, r.Normal);
            if (denom > -1e-7f && denom < 1e-7f) continue;
            var t = r.K / denom;
            if (t <= 0f || t >= limit) continue;
            var x = r.Ox + t * Vector3.Dot(dir, r.AxisX);
            if (x < -r.HalfW || x > r.HalfW) continue;
            var z = r.Oz + t * Vector3.Dot(dir, r.AxisZ);
            if (z >= -r.HalfH && z <= r.HalfH) return true;
        }
        for (var i = 0; i < _boxes.Length; i++)
        {
            ref var b = ref _boxes[i];
            if (ReferenceEquals(b.Piece, ignore) || !MayHit(b.Oc, b.C, dir, limit)) continue;
            if (HitBox(b.LocalOrigin, b.Inverse * dir, b.Half, out var t, out _, out _) && t < limit) return true;
        }
        foreach (var person in _people)
        {
            if (!MayHit(person.Oc, person.C, dir, limit)) continue;
            var f = person.Figure;
            var ray = new Ray(_origin, dir);
            if ((HitSphere(f.Head, f.HeadRadius, ray, out var t) && t < limit)
                || (HitCapsule(f.BodyBottom, f.BodyTop, f.BodyRadius, ray, out t, out _) && t < limit)) return true;
        }
        return false;
    }

    public static Color32 Shade(in RayHit hit)
    {
        if (hit.Kind == HitKind.None) return Background;
        var k = 0.72f + 0.28f * MathF.Max(0f, Vector3.Dot(hit.Normal, Light));
        var c = hit.Colour;
        return new Color32((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), 255);
    }

    /// <summary>Directions through the pixel centres of a view, rows bottom-first.</summary>
    private readonly struct PixelRays
    {
        private readonly Vector3 _forward, _right, _up;
        private readonly float _sx, _sy;
        private readonly int _w, _h;

        public PixelRays(in CameraView view, int w, int h)
        {
            var t = MathF.Tan(view.VerticalFieldOfView * Mathf.Deg2Rad * 0.5f);
            _forward = view.Pose.Forward; _right = view.Pose.Right; _up = view.Pose.Up;
            _sx = t * view.Aspect; _sy = t; _w = w; _h = h;
        }

        /// <summary>The unit direction through the centre of pixel (x, y).</summary>
        public Vector3 At(int x, int y) => At(x + 0.5f, y + 0.5f);

        /// <summary>The unit direction through a point of the picture, in pixels from its lower-left corner (the arithmetic of <see cref="Vector3.Normalized"/>, inlined).</summary>
        public Vector3 At(float x, float y)
        {
            var d = Through(x, y);
            var m = MathF.Sqrt(d.x * d.x + d.y * d.y + d.z * d.z);
            return m > 1e-5f ? new Vector3(d.x / m, d.y / m, d.z / m) : Vector3.Zero;
        }

        /// <summary>The direction through a point (pixels from the lower-left corner), not normalised; it may lie outside the picture.</summary>
        public Vector3 Through(float x, float y)
        {
            var px = (2f * x / _w - 1f) * _sx;
            var py = (2f * y / _h - 1f) * _sy;
            return _forward + _right * px + _up * py;
        }
    }

    /// <summary>What a picture keeps of each pixel's ray.</summary>
    private interface IPixelSink
    {
        /// <param name="x">Column.</param>
        /// <param name="y">Row, bottom-first.</param>
        void Put(int x, int y, Vector3 dir, bool any, in RayHit hit);

        /// <summary>
        /// Every pixel of columns x0..x1 and rows y0..y1 meets the same plain surface from the same
        /// side: keep it as if each had been cast (false when the sink needs each ray's distance).
        /// </summary>
        bool Fill(int x0, int y0, int x1, int y1, in RayHit hit);
    }

    // A picture is cast in square tiles. Each tile first rules out the shapes that lie wholly outside
    // the pyramid of its rays (widened by a pixel on every side, far more than rounding moves a ray);
    // a tile left with several shapes is split in four, down to 8 pixels, so most pixels test the one
    // or two shapes they can meet instead of the whole room. A tile that can meet one surface only,
    // lies wholly inside it, within the far distance, and sees no texture or picture on it, is that
    // surface's one shaded colour: it is filled without casting.
    private const int Tile = 32, SmallestTile = 8;
    private const int StackShapes = 256;
    private long _tilesFilled;

    /// <summary>Tiles filled with one colour without casting, over every picture so far.</summary>
    public long TilesFilled => Interlocked.Read(ref _tilesFilled);

    /// <summary>The unit direction a picture of the view casts through pixel (x, y), rows bottom-first.</summary>
    public static Vector3 PixelDirection(in CameraView view, int width, int height, int x, int y) => new PixelRays(view, width, height).At(x, y);

    private void RenderTiles<TSink>(in CameraView view, int width, int height, IReadOnlyList<Figure> figures, TSink sink) where TSink : struct, IPixelSink
    {
        Prepare(view.Pose.position, figures);
        var rays = new PixelRays(view, width, height);
        var far = view.Far;
        var bands = (height + Tile - 1) / Tile;
        // Bands of rows are independent and the prepared scene is only read, so they may run side by side.
        Parallel.For(0, bands, band =>
        {
            var y0 = band * Tile;
            var y1 = Math.Min(height, y0 + Tile) - 1;
            for (var x0 = 0; x0 < width; x0 += Tile)
                CastTile(rays, far, x0, y0, Math.Min(width, x0 + Tile) - 1, y1, _allRects, _allBoxes, _allPeople, sink);
        });
    }

    /// <summary>
    /// Columns x0..x1, rows y0..y1 of a picture, testing only the listed shapes: those that may meet
    /// the tile's rays are kept; a tile that still has several is cast as four smaller ones.
    /// </summary>
    private void CastTile<TSink>(in PixelRays rays, float far, int x0, int y0, int x1, int y1,
        ReadOnlySpan<int> rectsIn, ReadOnlySpan<int> boxesIn, ReadOnlySpan<int> peopleIn, TSink sink) where TSink : struct, IPixelSink
    {
        Span<Vector3> sides = stackalloc Vector3[5];
        TileSides(rays, x0 - 0.5f, y0 - 0.5f, x1 + 1.5f, y1 + 1.5f, sides);
        Span<int> rects = rectsIn.Length <= StackShapes ? stackalloc int[rectsIn.Length] : new int[rectsIn.Length];
        Span<int> boxes = boxesIn.Length <= StackShapes ? stackalloc int[boxesIn.Length] : new int[boxesIn.Length];
        Span<int> people = peopleIn.Length <= StackShapes ? stackalloc int[peopleIn.Length] : new int[peopleIn.Length];
        var nr = 0;
        foreach (var i in rectsIn)
            if (RectMayMeet(_rects[i], sides)) rects[nr++] = i;
        var nb = 0;
        foreach (var i in boxesIn)
            if (BoxMayMeet(_boxes[i], sides)) boxes[nb++] = i;
        var np = 0;
        foreach (var i in peopleIn)
            if (FigureMayMeet(_people[i].Figure, sides)) people[np++] = i;
        if (nr == 1 && nb == 0 && np == 0 && PlainCover(rays, x0 - 0.5f, y0 - 0.5f, x1 + 1.5f, y1 + 1.5f, rects[0], far, sides, out var plain)
            && sink.Fill(x0, y0, x1, y1, plain))
        {
            Interlocked.Increment(ref _tilesFilled);
            return;
        }
        if (nr + nb + np > 1 && x1 - x0 >= 2 * SmallestTile - 1 && y1 - y0 >= 2 * SmallestTile - 1)
        {
            int xm = (x0 + x1 + 1) / 2, ym = (y0 + y1 + 1) / 2;
            var r = rects[..nr];
            var b = boxes[..nb];
            var p = people[..np];
            CastTile(rays, far, x0, y0, xm - 1, ym - 1, r, b, p, sink);
            CastTile(rays, far, xm, y0, x1, ym - 1, r, b, p, sink);
            CastTile(rays, far, x0, ym, xm - 1, y1, r, b, p, sink);
            CastTile(rays, far, xm, ym, x1, y1, r, b, p, sink);
            return;
        }
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var dir = rays.At(x, y);
            var any = Cast(dir, far, out var hit, rects[..nr], boxes[..nb], people[..np]);
            sink.Put(x, y, dir, any, hit);
        }
    }

    /// <summary>
    /// Unit normals, pointing inwards, of the four sides of the pyramid from the origin through the
    /// corners (points of the picture, in pixels), and a fifth: the plane through the origin across its middle ray,
    /// which keeps out what lies behind.
    /// </summary>
    private static void TileSides(in PixelRays rays, float xa, float ya, float xb, float yb, Span<Vector3> sides)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = rays.Through(xa, ya);
        c[1] = rays.Through(xb, ya);
        c[2] = rays.Through(xb, yb);
        c[3] = rays.Through(xa, yb);
        var middle = c[0] + c[1] + c[2] + c[3];
        for (var k = 0; k < 4; k++)
        {
            var n = Vector3.Cross(c[k], c[(k + 1) & 3]).Normalized;
            sides[k] = Vector3.Dot(n, middle) < 0f ? -n : n;
        }
        sides[4] = middle.Normalized;
    }

    /// <summary>
    /// Whether every ray of the pyramid through the corners meets rectangle <paramref name="index"/>
    /// from one side, inside its edges, closer than <paramref name="far"/>, where it has no texture
    /// and no picture may be hit; then <paramref name="hit"/> is what each of those rays gets.
    /// The corners decide it: what the pyramid cuts from the plane is the hull of their hit points.
    /// </summary>
    private bool PlainCover(in PixelRays rays, float xa, float ya, float xb, float yb, int index, float far, ReadOnlySpan<Vector3> sides, out RayHit hit)
    {
        hit = default;
        ref var r = ref _rects[index];
        var s = r.Surface;
        if (s.Texture != null) return false;
        var side = 0;
        for (var k = 0; k < 4; k++)
        {
            var c = k switch { 0 => rays.Through(xa, ya), 1 => rays.Through(xb, ya), 2 => rays.Through(xb, yb), _ => rays.Through(xa, yb) };
            var length = c.Magnitude;
            var denom = Vector3.Dot(c, r.Normal);
            if (MathF.Abs(denom) < 1e-4f * length) return false;
            var sign = denom > 0f ? 1 : -1;
            if (side != 0 && sign != side) return false;
            side = sign;
            var t = r.K / denom;
            if (t <= 0f || t * length >= far * 0.9999f) return false;
            var x = r.Ox + t * Vector3.Dot(c, r.AxisX);
            var z = r.Oz + t * Vector3.Dot(c, r.AxisZ);
            if (x <= -r.HalfW || x >= r.HalfW || z <= -r.HalfH || z >= r.HalfH) return false;
        }
        foreach (var pic in s.Pictures)
        {
            if (!pic.Visible) continue;
            var edge = pic.FrameColour != null ? pic.FrameWidth : 0f;
            if (QuadMayMeet(pic.Pose.position, pic.Pose.Right * (pic.Size.x * 0.5f + edge), pic.Pose.Forward * (pic.Size.y * 0.5f + edge), sides)) return false;
        }
        hit.Kind = HitKind.Surface;
        hit.Owner = s;
        hit.Colour = s.Colour;
        hit.Normal = side > 0 ? -r.Normal : r.Normal;
        return true;
    }

    private bool RectMayMeet(in Rect r, ReadOnlySpan<Vector3> sides) =>
        QuadMayMeet(r.Position, r.AxisX * r.HalfW, r.AxisZ * r.HalfH, sides);

    /// <summary>
    /// Whether the parallelogram (centre ± ax ± az) reaches into the pyramid: it is clipped by each
    /// side in turn and meets it when something is left. Exact for the pyramid, which is widened.
    /// </summary>
    private bool QuadMayMeet(Vector3 position, Vector3 ax, Vector3 az, ReadOnlySpan<Vector3> sides)
    {
        var centre = position - _origin;
        Span<Vector3> a = stackalloc Vector3[12];
        Span<Vector3> b = stackalloc Vector3[12];
        a[0] = centre - ax - az;
        a[1] = centre + ax - az;
        a[2] = centre + ax + az;
        a[3] = centre - ax + az;
        var count = 4;
        foreach (var n in sides)
        {
            var kept = 0;
            var prev = a[count - 1];
            var dPrev = Vector3.Dot(n, prev);
            for (var i = 0; i < count; i++)
            {
                var cur = a[i];
                var d = Vector3.Dot(n, cur);
                if ((d >= 0f) != (dPrev >= 0f)) b[kept++] = prev + (cur - prev) * (dPrev / (dPrev - d));
                if (d >= 0f) b[kept++] = cur;
                prev = cur;
                dPrev = d;
            }
            if (kept == 0) return false;
            b[..kept].CopyTo(a);
            count = kept;
        }
        return true;
    }

    /// <summary>False when all eight corners of the box lie outside one side of the pyramid.</summary>
    private bool BoxMayMeet(in Box b, ReadOnlySpan<Vector3> sides)
    {
        var rotation = b.Piece.Pose.rotation;
        var centre = b.Piece.Pose.position - _origin;
        var hx = rotation * new Vector3(b.Half.x, 0, 0);
        var hy = rotation * new Vector3(0, b.Half.y, 0);
        var hz = rotation * new Vector3(0, 0, b.Half.z);
        foreach (var n in sides)
        {
            var reach = MathF.Abs(Vector3.Dot(n, hx)) + MathF.Abs(Vector3.Dot(n, hy)) + MathF.Abs(Vector3.Dot(n, hz));
            if (Vector3.Dot(n, centre) + reach < -1e-3f) return false;
        }
        return true;
    }

    /// <summary>False when the body's capsule and the head lie wholly outside one side of the pyramid.</summary>
    private bool FigureMayMeet(in Figure f, ReadOnlySpan<Vector3> sides)
    {
        Vector3 bottom = f.BodyBottom - _origin, top = f.BodyTop - _origin, head = f.Head - _origin;
        float body = f.BodyRadius + 1e-3f, skull = f.HeadRadius + 1e-3f;
        foreach (var n in sides)
            if (Vector3.Dot(n, bottom) < -body && Vector3.Dot(n, top) < -body && Vector3.Dot(n, head) < -skull) return false;
        return true;
    }

    private struct ColourSink : IPixelSink
    {
        public byte[] Rgba;
        public int Width;

        public void Put(int x, int y, Vector3 dir, bool any, in RayHit hit)
        {
            var c = Shade(hit);
            var i = (y * Width + x) * 4;
            Rgba[i] = c.r; Rgba[i + 1] = c.g; Rgba[i + 2] = c.b; Rgba[i + 3] = 255;
        }

        public bool Fill(int x0, int y0, int x1, int y1, in RayHit hit)
        {
            var c = Shade(hit);
            var pixel = (uint)(c.r | c.g << 8 | c.b << 16 | 255 << 24);
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Rgba.AsSpan());
            for (var y = y0; y <= y1; y++) words.Slice(y * Width + x0, x1 - x0 + 1).Fill(BitConverter.IsLittleEndian ? pixel : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(pixel));
            return true;
        }
    }

    private struct LuminanceSink : IPixelSink
    {
        public byte[] Luma;
        public int Width, Height;

        public void Put(int x, int y, Vector3 dir, bool any, in RayHit hit)
        {
            var c = Shade(hit);
            Luma[(Height - 1 - y) * Width + x] = ARCpuImage.Luma(c.r, c.g, c.b);
        }

        public bool Fill(int x0, int y0, int x1, int y1, in RayHit hit)
        {
            var c = Shade(hit);
            var v = ARCpuImage.Luma(c.r, c.g, c.b);
            for (var y = y0; y <= y1; y++) Luma.AsSpan((Height - 1 - y) * Width + x0, x1 - x0 + 1).Fill(v);
            return true;
        }
    }

    /// <summary>Whether each pixel's ray meets a person.</summary>
    private struct PersonSink : IPixelSink
    {
        public bool[] Seen;
        public int Width;

        public void Put(int x, int y, Vector3 dir, bool any, in RayHit hit) => Seen[y * Width + x] = any && hit.Kind == HitKind.Figure;

        public bool Fill(int x0, int y0, int x1, int y1, in RayHit hit)
        {
            for (var y = y0; y <= y1; y++) Seen.AsSpan(y * Width + x0, x1 - x0 + 1).Clear(); // a surface is never a person
            return true;
        }
    }

    private struct DepthSink : IPixelSink
    {
        public byte[] Rgba;
        public int Width;
        public Vector3 Forward;

        public void Put(int x, int y, Vector3 dir, bool any, in RayHit hit)
        {
            var mm = any ? (int)Math.Clamp(hit.T * Vector3.Dot(dir, Forward) * 1000f, 0f, 65535f) : 0;
            var i = (y * Width + x) * 4;
            Rgba[i] = (byte)(mm >> 8);
            Rgba[i + 1] = (byte)mm;
            Rgba[i + 2] = 0;
            Rgba[i + 3] = 255;
        }

        public bool Fill(int x0, int y0, int x1, int y1, in RayHit hit) => false; // the distance differs per ray
    }

    /// <summary>Colour picture: RGBA, rows bottom-first.</summary>
    public void RenderColour(in CameraView view, int width, int height, byte[] rgba, IReadOnlyList<Figure> figures)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("the buffer is too small for the picture");
        RenderTiles(view, width, height, figures, new ColourSink { Rgba = rgba, Width = width });
    }

    /// <summary>Grey levels of the colour picture (<see cref="ARCpuImage.Luma"/>), rows top-first, as a camera's luminance plane.</summary>
    public void RenderLuminance(in CameraView view, int width, int height, byte[] luminanceTopFirst, IReadOnlyList<Figure> figures)
    {
        if (luminanceTopFirst.Length < width * height) throw new ArgumentException("the buffer is too small for the picture");
        RenderTiles(view, width, height, figures, new LuminanceSink { Luma = luminanceTopFirst, Width = width, Height = height });
    }

    /// <summary>
    /// Per pixel (rows bottom-first), into RGBA: how much of the pixel shows a person, 255 all of it, 0
    /// none. Pixels on the person's outline (a neighbour differs) are sampled again four times, so
    /// the edge is graded like a real segmentation's and a shader can draw it smooth.
    /// </summary>
    public void RenderStencil(in CameraView view, int width, int height, byte[] rgba, IReadOnlyList<Figure> figures)
    {
        var rays = new PixelRays(view, width, height);
        var far = view.Far;
        var seen = new bool[width * height];
        RenderTiles(view, width, height, figures, new PersonSink { Seen = seen, Width = width });
        Parallel.For(0, height, y =>
        {
            var i = y * width * 4;
            for (var x = 0; x < width; x++, i += 4)
            {
                var s = seen[y * width + x];
                var edge = (x > 0 && seen[y * width + x - 1] != s) || (x + 1 < width && seen[y * width + x + 1] != s)
                    || (y > 0 && seen[(y - 1) * width + x] != s) || (y + 1 < height && seen[(y + 1) * width + x] != s);
                byte v;
                if (!edge) v = s ? (byte)255 : (byte)0;
                else
                {
                    var n = s ? 1 : 0; // the centre ray counts as one of five
                    foreach (var (dx, dy) in EdgeSamples)
                        if (Cast(rays.At(x + 0.5f + dx, y + 0.5f + dy), far, out var hit) && hit.Kind == HitKind.Figure) n++;
                    v = (byte)(n * 255 / 5);
                }
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        });
    }

    // A rotated grid inside the pixel: four samples that see both straight and slanting edges.
    private static readonly (float dx, float dy)[] EdgeSamples = { (-0.375f, -0.125f), (0.125f, -0.375f), (0.375f, 0.125f), (-0.125f, 0.375f) };

    /// <summary>Per pixel (rows bottom-first): distance along the view axis in millimetres, high byte red, low byte green.</summary>
    public void RenderDepth(in CameraView view, int width, int height, byte[] rgba, IReadOnlyList<Figure> figures) =>
        RenderTiles(view, width, height, figures, new DepthSink { Rgba = rgba, Width = width, Forward = view.Pose.Forward });

    // --- primitives ---------------------------------------------------------------------------

    /// <summary>Whether a ray from the prepared origin can meet a bounding sphere (offset oc, c = |oc|² − r²) before maxT.</summary>
    private static bool MayHit(Vector3 oc, float c, Vector3 dir, float maxT)
    {
        if (c <= 0f) return true; // the origin is inside the sphere
        var b = Vector3.Dot(oc, dir);
        if (b >= 0f) return false; // the sphere is behind
        var h = b * b - c;
        return h >= 0f && -b - MathF.Sqrt(h) < maxT;
    }

    /// <summary>Slab test in the box's own space; false when the ray misses or starts inside.</summary>
    private static bool HitBox(Vector3 o, Vector3 d, Vector3 half, out float t, out int axis, out float sign)
    {
        t = 0; axis = -1; sign = 0;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        if (!Slab(o.x, d.x, half.x, 0, ref tMin, ref tMax, ref axis, ref sign)) return false;
        if (!Slab(o.y, d.y, half.y, 1, ref tMin, ref tMax, ref axis, ref sign)) return false;
        if (!Slab(o.z, d.z, half.z, 2, ref tMin, ref tMax, ref axis, ref sign)) return false;
        if (tMin <= 0f || axis < 0) return false;
        t = tMin;
        return true;
    }

    private static bool Slab(float o, float d, float h, int a, ref float tMin, ref float tMax, ref int axis, ref float sign)
    {
        if (MathF.Abs(d) < 1e-8f) return o >= -h && o <= h;
        var t1 = (-h - o) / d;
        var t2 = (h - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) { tMin = t1; axis = a; sign = d > 0f ? -1f : 1f; }
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    private static bool HitSphere(Vector3 centre, float radius, in Ray ray, out float t)
    {
        t = 0;
        var oc = ray.origin - centre;
        var b = Vector3.Dot(oc, ray.direction);
        var c = oc.SqrMagnitude - radius * radius;
        var h = b * b - c;
        if (h < 0f) return false;
        t = -b - MathF.Sqrt(h);
        return t > 0f;
    }

    private static bool HitCapsule(Vector3 pa, Vector3 pb, float r, in Ray ray, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var ba = pb - pa;
        var oa = ray.origin - pa;
        var rd = ray.direction;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, rd), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(rd, oa), oaoa = Vector3.Dot(oa, oa);
        var a = baba - bard * bard;
        var b = baba * rdoa - baoa * bard;
        var c = baba * oaoa - baoa * baoa - r * r * baba;
        var h = b * b - a * c;
        if (h < 0f || MathF.Abs(a) < 1e-9f) return HitCaps(pa, pb, r, ray, out t, out normal);
        t = (-b - MathF.Sqrt(h)) / a;
        var y = baoa + t * bard;
        if (y > 0f && y < baba && t > 0f)
        {
            var p = ray.GetPoint(t);
            var closest = pa + ba * (y / baba);
            normal = (p - closest) / r;
            return true;
        }
        return HitCaps(pa, pb, r, ray, out t, out normal);
    }

    private static bool HitCaps(Vector3 pa, Vector3 pb, float r, in Ray ray, out float t, out Vector3 normal)
    {
        normal = default;
        var best = float.PositiveInfinity;
        if (HitSphere(pa, r, ray, out var t1)) { best = t1; normal = (ray.GetPoint(t1) - pa) / r; }
        if (HitSphere(pb, r, ray, out var t2) && t2 < best) { best = t2; normal = (ray.GetPoint(t2) - pb) / r; }
        t = best;
        return float.IsFinite(best);
    }
}
