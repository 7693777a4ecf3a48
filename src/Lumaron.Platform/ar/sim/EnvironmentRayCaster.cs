using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>A person's shape for drawing and occlusion: a body capsule and a head sphere.</summary>
internal readonly struct Figure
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
    }

    /// <summary>Sets the origin (and the people) of the rays that follow.</summary>
    public void Prepare(Vector3 origin, IReadOnlyList<Figure> figures)
    {
        if (_env.Version != _envVersion) Take(_env);
        _origin = origin;
        var count = figures?.Count ?? 0;
        if (_people.Length != count) _people = new Person[count];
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
    public bool Cast(Vector3 dir, float maxT, out RayHit hit)
    {
        hit = default;
        hit.T = maxT;
        var best = -1;
        for (var i = 0; i < _rects.Length; i++)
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
        for (var i = 0; i < _boxes.Length; i++)
        {
            ref var b = ref _boxes[i];
            if (!MayHit(b.Oc, b.C, dir, hit.T)) continue;
            if (!HitBox(b.LocalOrigin, b.Inverse * dir, b.Half, out var t, out var axis, out var sign) || t >= hit.T) continue;
            var n = Vector3.Zero;
            n[axis] = sign;
            hit.T = t; hit.Normal = b.Piece.Pose.rotation * n; hit.Kind = HitKind.Box; hit.Owner = b.Piece; hit.Colour = b.Piece.Colour;
        }
        foreach (var person in _people)
        {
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

        public Vector3 At(int x, int y) => At(x + 0.5f, y + 0.5f);

        /// <summary>The ray through a point of the picture, in pixels from its lower-left corner.</summary>
        public Vector3 At(float x, float y)
        {
            var px = (2f * x / _w - 1f) * _sx;
            var py = (2f * y / _h - 1f) * _sy;
            return (_forward + _right * px + _up * py).Normalized;
        }
    }

    /// <summary>Colour picture: RGBA, rows bottom-first.</summary>
    public void RenderColour(in CameraView view, int width, int height, byte[] rgba, IReadOnlyList<Figure> figures)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("the buffer is too small for the picture");
        Prepare(view.Pose.position, figures);
        var rays = new PixelRays(view, width, height);
        var far = view.Far;
        // Rows are independent and the prepared scene is only read, so they may run side by side.
        Parallel.For(0, height, y =>
        {
            var i = y * width * 4;
            for (var x = 0; x < width; x++, i += 4)
            {
                Cast(rays.At(x, y), far, out var hit);
                var c = Shade(hit);
                rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = 255;
            }
        });
    }

    /// <summary>
    /// Per pixel (rows bottom-first), into RGBA: how much of the pixel shows a person, 255 all of it, 0
    /// none. Pixels on the person's outline (a neighbour differs) are sampled again four times, so
    /// the edge is graded like a real segmentation's and a shader can draw it smooth.
    /// </summary>
    public void RenderStencil(in CameraView view, int width, int height, byte[] rgba, IReadOnlyList<Figure> figures)
    {
        Prepare(view.Pose.position, figures);
        var rays = new PixelRays(view, width, height);
        var far = view.Far;
        var seen = new bool[width * height];
        Parallel.For(0, height, y =>
        {
            for (var x = 0; x < width; x++)
                seen[y * width + x] = Cast(rays.At(x, y), far, out var hit) && hit.Kind == HitKind.Figure;
        });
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
    public void RenderDepth(in CameraView view, int width, int height, byte[] rgba, IReadOnlyList<Figure> figures)
    {
        Prepare(view.Pose.position, figures);
        var rays = new PixelRays(view, width, height);
        var forward = view.Pose.Forward;
        var far = view.Far;
        Parallel.For(0, height, y =>
        {
            var i = y * width * 4;
            for (var x = 0; x < width; x++, i += 4)
            {
                var dir = rays.At(x, y);
                var mm = Cast(dir, far, out var hit) ? (int)Math.Clamp(hit.T * Vector3.Dot(dir, forward) * 1000f, 0f, 65535f) : 0;
                rgba[i] = (byte)(mm >> 8);
                rgba[i + 1] = (byte)mm;
                rgba[i + 2] = 0;
                rgba[i + 3] = 255;
            }
        });
    }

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
