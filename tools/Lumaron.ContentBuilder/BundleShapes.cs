/*
 * Turns a one-property JSON object into mesh data for a box, quad or cylinder. FromJson checks the
 * input and calls the matching shape method, which can also be called directly. Each shape method
 * fills its own Builder with vertices and triangles and ends with Build, which yields a single
 * sub-mesh. Explicit normals and triangle order are set separately and must agree on which side is
 * outside.
 */
using System.Text.Json;

namespace Lumaron.ContentBuilder;

/// <summary>
/// Simple shapes described in a mesh source file, centred on the origin, with flat or radial
/// normals and UVs. Triangles wind so that the engine's own normals (Mesh.RecalculateNormals)
/// point outwards.
/// </summary>
public static class BundleShapes
{
    /// <summary>
    /// The path only serves error messages. Malformed JSON, an unknown shape name or a segment
    /// count out of range ends in a BundleFormatException.
    /// </summary>
    public static BundleMeshData FromJson(byte[] utf8, string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8); }
        catch (JsonException ex) { throw new BundleFormatException($"{path} is not valid JSON: {ex.Message}"); }
        // The elements read below are views into the document, so all parsing has to finish before
        // it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // Repeated names are enumerated separately, so an object with "box" twice is refused
            // as well.
            if (root.ValueKind != JsonValueKind.Object || root.EnumerateObject().Count() != 1)
                throw new BundleFormatException($"{path}: one of {{\"box\":[w,h,d]}}, {{\"quad\":[w,h]}}, {{\"cylinder\":[radius,height(,segments)]}} is expected");
            var shape = root.EnumerateObject().First();
            var where = $"{path}.{shape.Name}";
            switch (shape.Name)
            {
                case "box":
                {
                    var s = BundleJson.ReadFloats(shape.Value, where, 3, 3);
                    return Box(s[0], s[1], s[2]);
                }
                case "quad":
                {
                    var s = BundleJson.ReadFloats(shape.Value, where, 2, 2);
                    return Quad(s[0], s[1]);
                }
                case "cylinder":
                {
                    var s = BundleJson.ReadFloats(shape.Value, where, 2, 3);
                    // The optional third number is cut to a whole one, so 8.9 gives 8 segments;
                    // without it there are 24.
                    var segments = s.Length > 2 ? (int)s[2] : 24;
                    if (segments < 3 || segments > 1024) throw new BundleFormatException($"{where}: 3 to 1024 segments are expected");
                    return Cylinder(s[0], s[1], segments);
                }
                default:
                    throw new BundleFormatException($"{path}: unknown shape '{shape.Name}' (box, quad, cylinder)");
            }
        }
    }

    /// <summary>A w × h quad in the XY plane, facing −Z (towards a camera looking along +Z).</summary>
    public static BundleMeshData Quad(float w, float h)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, new Vector3(w / 2, 0, 0), new Vector3(0, h / 2, 0), new Vector3(0, 0, -1));
        return b.Build();
    }

    /// <summary>
    /// Each face gets its own four vertices, 24 in all with 12 triangles, because the three faces
    /// meeting at a corner need different normals there.
    /// </summary>
    public static BundleMeshData Box(float w, float h, float d)
    {
        var b = new Builder();
        Vector3 x = new(w / 2, 0, 0), y = new(0, h / 2, 0), z = new(0, 0, d / 2);
        // Each face: centre, right and up half-axes chosen so that Cross(up, right) is the outward normal.
        b.Face(-z, x, y, new Vector3(0, 0, -1));
        b.Face(z, -x, y, new Vector3(0, 0, 1));
        b.Face(x, z, y, new Vector3(1, 0, 0));
        b.Face(-x, -z, y, new Vector3(-1, 0, 0));
        b.Face(y, x, z, new Vector3(0, 1, 0));
        b.Face(-y, x, -z, new Vector3(0, -1, 0));
        return b.Build();
    }

    /// <summary>A cylinder along Y: the side (UV wrapped once, a seam column doubled) and two capped ends.</summary>
    public static BundleMeshData Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        var half = height / 2;
        var side = b.Count;
        // The loop runs one step past the last segment: the final column repeats the first
        // position with u = 1 instead of 0, so the last segment does not squeeze the whole texture
        // backwards.
        for (var i = 0; i <= segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var u = (float)i / segments;
            b.Vertex(new Vector3(n.x * radius, -half, n.z * radius), n, new Vector2(u, 0));
            b.Vertex(new Vector3(n.x * radius, half, n.z * radius), n, new Vector2(u, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            // Columns are stored as bottom, top pairs, so the next column starts two indices
            // later.
            int b0 = side + 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            b.Triangle(b0, t0, b1);
            b.Triangle(t0, t1, b1);
        }
        // The caps need vertices of their own, since their normals point along Y while the side's
        // point outwards. With 24 segments the side and the caps have 50 vertices each.
        foreach (var top in new[] { true, false })
        {
            var y = top ? half : -half;
            var n = new Vector3(0, top ? 1 : -1, 0);
            var centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            // Read after the centre is added and before the rim, this is the index of the first
            // rim vertex.
            var ring = b.Count;
            for (var i = 0; i < segments; i++)
            {
                var a = 2 * MathF.PI * i / segments;
                b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (var i = 0; i < segments; i++)
            {
                // The modulo closes the circle: with 24 segments, the last triangle joins rim
                // vertex 23 to 0. No doubled seam is needed because the cap's UVs are equal at 0
                // and 360 degrees.
                int r0 = ring + i, r1 = ring + (i + 1) % segments;
                // Seen from above and below the rim runs in opposite directions, so the order is
                // swapped to keep both caps facing outwards.
                if (top) b.Triangle(centre, r1, r0);
                else b.Triangle(centre, r0, r1);
            }
        }
        return b.Build();
    }

    /// <summary>
    /// The position, normal and UV lists are parallel: index i describes one vertex in all three,
    /// which holds because Vertex appends to them together.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _tris = new();

        public int Count => _p.Count;

        /// <summary>
        /// Returns the new vertex's index for use in Triangle.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p); _n.Add(n); _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Triangle(int a, int b, int c) { _tris.Add(a); _tris.Add(b); _tris.Add(c); }

        /// <summary>A rectangle around <paramref name="c"/> spanned by the half-axes; UV (0,0) at −right −up.</summary>
        public void Face(Vector3 c, Vector3 right, Vector3 up, Vector3 normal)
        {
            var i = Count;
            Vertex(c - right - up, normal, new Vector2(0, 0));
            Vertex(c + right - up, normal, new Vector2(1, 0));
            Vertex(c - right + up, normal, new Vector2(0, 1));
            Vertex(c + right + up, normal, new Vector2(1, 1));
            // Both triangles follow Cross(up, right), so swapping or negating a half-axis flips
            // the face, while the normal passed in stays as given.
            Triangle(i, i + 2, i + 1);
            Triangle(i + 2, i + 3, i + 1);
        }

        public BundleMeshData Build() => new()
        {
            Positions = _p.ToArray(),
            Normals = _n.ToArray(),
            Uv = _uv.ToArray(),
            SubMeshes = { _tris.ToArray() },
        };
    }
}
