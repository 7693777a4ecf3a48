using Lumaron.Engine.IO;

namespace Lumaron.ContentBuilder;

/// <summary>
/// Building blocks of the face rig's meshes, in face space (metres; x across the face, y up, z out of
/// the face towards the camera): neon tubes along curves, solid patches on the head, points on the
/// head the front camera sees (a sphere round the back of the face). Triangles wind clockwise seen
/// from outside, so the engine's culling keeps the outer side.
/// </summary>
public sealed class FaceRigGeometry
{
    /// <summary>The head: centre and radius (the simulated user's head has the same outline).</summary>
    public static readonly Vector3 Head = new(0f, -0.006f, -0.05f);
    public const float HeadRadius = 0.128f;
    /// <summary>Heights on the head as elevations (degrees from the head centre's level): eyes at y 0.018, mouth −0.055, nose tip −0.014.</summary>
    public const float EyeElevation = 11f, MouthElevation = -22f, BrowElevation = 21f, NoseElevation = -4f;
    /// <summary>The eyes' azimuth: x ±0.031, where the tracked face mesh and the camera picture have them.</summary>
    public const float EyeAzimuth = 14f;

    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _tris = new();

    public bool IsEmpty => _p.Count == 0;

    /// <summary>A point at azimuth (degrees about y, 0 straight ahead, positive towards +x) and elevation on a sphere round the head.</summary>
    public static Vector3 OnHead(float azimuth, float elevation, float lift = 0f)
    {
        float a = azimuth * MathF.PI / 180f, e = elevation * MathF.PI / 180f, r = HeadRadius + lift;
        return Head + new Vector3(r * MathF.Cos(e) * MathF.Sin(a), r * MathF.Sin(e), r * MathF.Cos(e) * MathF.Cos(a));
    }

    /// <summary>n + 1 points of f(t) for t from 0 to 1.</summary>
    public static List<Vector3> Curve(int n, Func<float, Vector3> f) => Enumerable.Range(0, n + 1).Select(i => f(i / (float)n)).ToList();

    /// <summary>A circle of radius r round c in the plane spanned by the unit axes a and b.</summary>
    public static List<Vector3> Circle(Vector3 c, Vector3 a, Vector3 b, float r, int n = 24) =>
        Curve(n, t => c + a * (r * MathF.Cos(t * MathF.PI * 2)) + b * (r * MathF.Sin(t * MathF.PI * 2)));

    /// <summary>A circle lying on the head's surface round (azimuth, elevation), of radius r (metres).</summary>
    public static List<Vector3> CircleOnHead(float azimuth, float elevation, float r, float lift = 0.006f, int n = 24)
    {
        var c = OnHead(azimuth, elevation, lift);
        var (right, up) = Tangents(azimuth, elevation);
        return Circle(c, right, up, r, n);
    }

    /// <summary>The head's tangent directions at (azimuth, elevation): towards +azimuth and towards +elevation.</summary>
    public static (Vector3 right, Vector3 up) Tangents(float azimuth, float elevation)
    {
        var o = OnHead(azimuth, elevation);
        var right = (OnHead(azimuth + 1f, elevation) - o).Normalized;
        var up = (OnHead(azimuth, elevation + 1f) - o).Normalized;
        return (right, up);
    }

    /// <summary>A planar shape (points in a 2D frame of metres) laid on the head round (azimuth, elevation).</summary>
    public static List<Vector3> OnHeadShape(float azimuth, float elevation, IEnumerable<(float x, float y)> shape, float lift = 0.006f)
    {
        var c = OnHead(azimuth, elevation, lift);
        var (right, up) = Tangents(azimuth, elevation);
        return shape.Select(s =>
        {
            // Bend the flat shape round the head so its ends do not stand off the surface.
            var p = c + right * s.x + up * s.y;
            var d = (p - Head).Normalized;
            return Head + d * (HeadRadius + lift);
        }).ToList();
    }

    /// <summary>A neon tube along the points, of radius r (or r(t) along its length).</summary>
    public FaceRigGeometry Tube(IReadOnlyList<Vector3> points, float r = 0.0022f, Func<float, float> radius = null, int sides = 6)
    {
        if (points.Count < 2) return this;
        var closed = (points[0] - points[^1]).Magnitude < 1e-5f;
        var start = _p.Count;
        Vector3 prevNormal = Vector3.Zero;
        for (var i = 0; i < points.Count; i++)
        {
            var t = i / (float)(points.Count - 1);
            Vector3 tangent;
            if (i == 0) tangent = closed ? points[1] - points[^2] : points[1] - points[0];
            else if (i == points.Count - 1) tangent = closed ? points[1] - points[^2] : points[i] - points[i - 1];
            else tangent = points[i + 1] - points[i - 1];
            tangent = tangent.Normalized;
            // A frame carried along the curve so the tube does not twist.
            var normal = i == 0 ? AnyPerpendicular(tangent) : (prevNormal - tangent * Vector3.Dot(prevNormal, tangent)).Normalized;
            if (normal.SqrMagnitude < 0.5f) normal = AnyPerpendicular(tangent);
            prevNormal = normal;
            var binormal = Vector3.Cross(tangent, normal).Normalized;
            var rr = radius?.Invoke(t) ?? r;
            for (var s = 0; s < sides; s++)
            {
                var a = s * MathF.PI * 2 / sides;
                var n = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                _p.Add(points[i] + n * rr);
                _n.Add(n);
                _uv.Add(new Vector2(s / (float)sides, t));
            }
        }
        for (var i = 0; i + 1 < points.Count; i++)
        for (var s = 0; s < sides; s++)
        {
            int a = start + i * sides + s, b = start + i * sides + (s + 1) % sides;
            int c = a + sides, d = b + sides;
            Tri(a, b, c);
            Tri(b, d, c);
        }
        if (!closed)
        {
            Cap(points[0], start, sides, -(points[1] - points[0]).Normalized, true);
            Cap(points[^1], start + (points.Count - 1) * sides, sides, (points[^1] - points[^2]).Normalized, false);
        }
        return this;
    }

    private void Cap(Vector3 centre, int ring, int sides, Vector3 outward, bool first)
    {
        var c = _p.Count;
        _p.Add(centre); _n.Add(outward); _uv.Add(new Vector2(0.5f, first ? 0f : 1f));
        for (var s = 0; s < sides; s++)
        {
            int a = ring + s, b = ring + (s + 1) % sides;
            if (first) Tri(c, b, a); else Tri(c, a, b);
        }
    }

    /// <summary>Several tubes.</summary>
    public FaceRigGeometry Tubes(IEnumerable<IReadOnlyList<Vector3>> curves, float r = 0.0022f)
    {
        foreach (var c in curves) Tube(c, r);
        return this;
    }

    /// <summary>A patch of the head's surface, raised by lift, between two azimuths and two elevations.</summary>
    public FaceRigGeometry HeadPatch(float az0, float az1, float el0, float el1, float lift, int nu = 16, int nv = 10,
        Func<float, float, float> liftAt = null, Func<float, float> lowerEdge = null)
    {
        var start = _p.Count;
        for (var j = 0; j <= nv; j++)
        for (var i = 0; i <= nu; i++)
        {
            float u = i / (float)nu, v = j / (float)nv;
            var az = az0 + (az1 - az0) * u;
            var from = lowerEdge?.Invoke(az) ?? el0;
            var el = from + (el1 - from) * v;
            var l = liftAt?.Invoke(u, v) ?? lift;
            var p = OnHead(az, el, l);
            _p.Add(p); _n.Add((p - Head).Normalized); _uv.Add(new Vector2(u, v));
        }
        for (var j = 0; j < nv; j++)
        for (var i = 0; i < nu; i++)
        {
            int a = start + j * (nu + 1) + i, b = a + 1, c = a + nu + 1, d = c + 1;
            Facing(a, b, c, (_p[a] - Head));
            Facing(b, d, c, (_p[b] - Head));
        }
        return this;
    }

    /// <summary>A flat filled polygon (a fan round its centroid), both sides.</summary>
    public FaceRigGeometry Fill(IReadOnlyList<Vector3> outline)
    {
        var pts = (outline[0] - outline[^1]).Magnitude < 1e-5f ? outline.Take(outline.Count - 1).ToList() : outline.ToList();
        var centre = pts.Aggregate(Vector3.Zero, (a, b) => a + b) / pts.Count;
        var normal = Vector3.Cross(pts[1] - pts[0], pts[2] - pts[0]).Normalized;
        foreach (var side in new[] { 1f, -1f })
        {
            var c = _p.Count;
            _p.Add(centre); _n.Add(normal * side); _uv.Add(new Vector2(0.5f, 0.5f));
            foreach (var p in pts) { _p.Add(p); _n.Add(normal * side); _uv.Add(new Vector2(0.5f, 0.5f)); }
            for (var i = 0; i < pts.Count; i++)
            {
                int a = c + 1 + i, b = c + 1 + (i + 1) % pts.Count;
                if (side > 0) Tri(c, a, b); else Tri(c, b, a);
            }
        }
        return this;
    }

    /// <summary>A quad of 1 × 1 in its xy plane facing its −z, UV (0, 0) at (−0.5, −0.5): the layer shader's quad.</summary>
    public static BundleMeshData LayerQuad() => BundleShapes.Quad(1f, 1f);

    /// <summary>A w × h quad facing +z (towards the camera in face space), UV (0, 0) at the viewer's lower left.</summary>
    public static BundleMeshData FrontQuad(float w, float h)
    {
        var g = new FaceRigGeometry();
        // The viewer looks along −z, so their right is −x.
        var right = new Vector3(-w / 2, 0, 0);
        var up = new Vector3(0, h / 2, 0);
        var i = g._p.Count;
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            g._p.Add(right * sx + up * sy); g._n.Add(new Vector3(0, 0, 1)); g._uv.Add(new Vector2((sx + 1) / 2, (sy + 1) / 2));
        }
        g.Tri(i, i + 2, i + 1);
        g.Tri(i + 2, i + 3, i + 1);
        return g.Build();
    }

    private void Tri(int a, int b, int c) { _tris.Add(a); _tris.Add(b); _tris.Add(c); }

    /// <summary>A triangle wound so that its front is on the side of <paramref name="outward"/>.</summary>
    private void Facing(int a, int b, int c, Vector3 outward)
    {
        // Clockwise seen from the front in a left-handed world: Cross(b − a, c − a) points to the front.
        var n = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        if (Vector3.Dot(n, outward) >= 0f) Tri(a, b, c); else Tri(a, c, b);
    }

    private static Vector3 AnyPerpendicular(Vector3 t)
    {
        var helper = MathF.Abs(t.y) < 0.9f ? Vector3.Up : Vector3.Right;
        return Vector3.Cross(t, helper).Normalized;
    }

    public BundleMeshData Build()
    {
        // Positions are rounded to 0.01 mm so the bytes do not depend on the last bit of the maths library.
        static float R(float v) => MathF.Round(v * 100000f) / 100000f;
        return new BundleMeshData
        {
            Positions = _p.Select(p => new Vector3(R(p.x), R(p.y), R(p.z))).ToArray(),
            Normals = _n.Select(n => new Vector3(R(n.x), R(n.y), R(n.z))).ToArray(),
            Uv = _uv.ToArray(),
            SubMeshes = { _tris.ToArray() },
        };
    }
}
