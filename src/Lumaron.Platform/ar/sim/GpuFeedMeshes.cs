namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// The shapes of the GPU feed's room, in their own space: flat rectangles like the environment's
/// (x–z plane, front +y), boxes, capsules and spheres, with normals and texture coordinates.
/// </summary>
internal static class GpuFeedMeshes
{
    /// <summary>A width × height rectangle in the x–z plane, centred, front +y; uv 0..1 from its lower-left (−x, −z).</summary>
    public static Mesh Rectangle(string name, float width, float height)
    {
        var b = new Builder();
        float hw = width * 0.5f, hh = height * 0.5f;
        b.Quad(new Vector3(-hw, 0f, -hh), new Vector3(hw, 0f, -hh), new Vector3(hw, 0f, hh), new Vector3(-hw, 0f, hh), Vector3.Up);
        return b.Build(name);
    }

    /// <summary>A box of full size <paramref name="size"/>, centred, flat faces; each face's uv runs 0..1.</summary>
    public static Mesh Box(string name, Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h.x, y * h.y, z * h.z);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.Right);
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), Vector3.Left);
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.Up);
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), Vector3.Down);
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.Forward);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), Vector3.Back);
        return b.Build(name);
    }

    /// <summary>
    /// The points within <paramref name="radius"/> of the segment from the origin up <paramref name="length"/>
    /// along +y: a cylinder with a hemisphere at each end.
    /// </summary>
    public static Mesh Capsule(string name, float radius, float length, int segments = 24, int capRings = 8)
    {
        var b = new Builder();
        // Rings from the bottom pole to the top one; the two rings at the equators repeat for the cylinder.
        var rings = new List<(float y, float r, float ny)>();
        for (var i = 0; i <= capRings; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            rings.Add((radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a)));
        }
        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI / 2 * i / capRings;
            rings.Add((length + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a)));
        }
        b.Revolve(rings, segments);
        return b.Build(name);
    }

    public static Mesh Sphere(string name, float radius, int segments = 24, int rings = 16)
    {
        var b = new Builder();
        var list = new List<(float y, float r, float ny)>();
        for (var i = 0; i <= rings; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI * i / rings;
            list.Add((radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a)));
        }
        b.Revolve(list, segments);
        return b.Build(name);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _tris = new();

        private int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>Corners in order around the face, the first at uv (0, 0), the second at (1, 0) side.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            var i0 = Add(a, normal, new Vector2(0f, 0f));
            var i1 = Add(b, normal, new Vector2(1f, 0f));
            var i2 = Add(c, normal, new Vector2(1f, 1f));
            var i3 = Add(d, normal, new Vector2(0f, 1f));
            Triangle(i0, i1, i2);
            Triangle(i0, i2, i3);
        }

        /// <summary>A surface of revolution about +y through rings of (height, radius, normal's y).</summary>
        public void Revolve(List<(float y, float r, float ny)> rings, int segments)
        {
            var start = _v.Count;
            for (var i = 0; i < rings.Count; i++)
            {
                var (y, r, ny) = rings[i];
                var side = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
                for (var s = 0; s <= segments; s++)
                {
                    var a = 2f * MathF.PI * s / segments;
                    float cx = MathF.Cos(a), sz = MathF.Sin(a);
                    Add(new Vector3(r * cx, y, r * sz), new Vector3(side * cx, ny, side * sz), new Vector2(s / (float)segments, i / (float)(rings.Count - 1)));
                }
            }
            var stride = segments + 1;
            for (var i = 0; i + 1 < rings.Count; i++)
                for (var s = 0; s < segments; s++)
                {
                    int a = start + i * stride + s, b = a + 1, c = a + stride, d = c + 1;
                    if (rings[i].r > 1e-6f) Triangle(a, b, d);
                    if (rings[i + 1].r > 1e-6f) Triangle(a, d, c);
                }
        }

        // Engine front faces wind so that cross(b − a, c − a) points along the normal; order each triangle so.
        private void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            var normal = _n[a] + _n[b] + _n[c];
            if (Vector3.Dot(face, normal) < 0f) (b, c) = (c, b);
            _tris.Add(a); _tris.Add(b); _tris.Add(c);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name };
            m.Vertices = _v.ToArray();
            m.Normals = _n.ToArray();
            m.Uv = _uv.ToArray();
            m.Triangles = _tris.ToArray();
            return m;
        }
    }
}
