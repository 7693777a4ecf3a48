namespace Lumaron.Module;

/// <summary>
/// Meshes for the floor avatar's layer quads that cover only the cells of a layer's image where its
/// sheet holds something: most layers are thin lines or sparse sparks on a large canvas, and every
/// fragment of the rest is read, found transparent and discarded, twice a frame, on a software
/// rasteriser. A cell is about <see cref="CellTexels"/> sheet texels square and is kept when any texel
/// it may read (one texel around it, for the filter) has some alpha, so what is left out would have
/// been discarded anyway. The vertices are those of the layer shader's quad (positions = texture
/// coordinates − 0.5, texture coordinates 0..1 over the image's place), so the shader places them as
/// it places the quad's corners. Meshes are made once per sheet picture and image and kept until
/// <see cref="Clear"/>.
/// </summary>
public sealed class VivixLayerCells
{
    public const int CellTexels = 16;

    private readonly record struct Key(Texture2D Sheet, Vector4 Src, Vector4 Dst, bool Rotated);

    private readonly Dictionary<Key, Mesh> _meshes = new();

    /// <summary>Meshes made and kept.</summary>
    public int Count => _meshes.Count;

    /// <summary>
    /// The mesh for an image of <paramref name="sheet"/> at the sheet rectangle <paramref name="src"/>
    /// (÷ sheet size, from the top-left; turned a quarter when <paramref name="rotated"/>) placed at
    /// <paramref name="dst"/> of the canvas; a mesh without triangles when nothing of it shows. Null
    /// when the whole quad is drawn: every cell shows something, the sheet has no CPU pixels, or the
    /// place lies outside the canvas (the shader clamps the quad there).
    /// </summary>
    public Mesh For(Texture2D sheet, Vector4 src, Vector4 dst, bool rotated)
    {
        if (sheet == null || sheet.IsDestroyed || sheet.Pixels == null || sheet.Width <= 0 || sheet.Height <= 0) return null;
        if (dst.x < 0f || dst.y < 0f || dst.z > 1f || dst.w > 1f || dst.z <= dst.x || dst.w <= dst.y) return null;
        var key = new Key(sheet, src, dst, rotated);
        if (_meshes.TryGetValue(key, out var mesh)) return mesh is { IsAlive: true } ? mesh : null;
        mesh = Build(sheet, src, rotated);
        if (mesh != null) mesh.Name = "VivixLayer cells";
        _meshes[key] = mesh;
        return mesh;
    }

    /// <summary>Destroys every mesh made (another avatar, or the scene ends).</summary>
    public void Clear()
    {
        foreach (var m in _meshes.Values)
            if (m is { IsAlive: true }) EngineObject.DestroyImmediate(m);
        _meshes.Clear();
    }

    // Image place (0..1 from the top-left of the image) to sheet texels (x right, y down from the top),
    // as the shader maps it.
    private static (float x, float y) SheetTexel(Vector4 src, bool rotated, float px, float py, int w, int h)
    {
        float lx = rotated ? 1f - py : px, ly = rotated ? px : py;
        return ((src.x + (src.z - src.x) * lx) * w, (src.y + (src.w - src.y) * ly) * h);
    }

    private static Mesh Build(Texture2D sheet, Vector4 src, bool rotated)
    {
        int w = sheet.Width, h = sheet.Height;
        // The image's size in texels along its place's x and y.
        var alongX = MathF.Abs(rotated ? src.w - src.y : src.z - src.x) * (rotated ? h : w);
        var alongY = MathF.Abs(rotated ? src.z - src.x : src.w - src.y) * (rotated ? w : h);
        var nx = Math.Clamp((int)MathF.Ceiling(alongX / CellTexels), 1, 256);
        var ny = Math.Clamp((int)MathF.Ceiling(alongY / CellTexels), 1, 256);

        var pixels = sheet.Pixels;
        var keep = new bool[nx * ny];
        for (var j = 0; j < ny; j++)
        for (var i = 0; i < nx; i++)
        {
            var (ax, ay) = SheetTexel(src, rotated, i / (float)nx, j / (float)ny, w, h);
            var (bx, by) = SheetTexel(src, rotated, (i + 1) / (float)nx, (j + 1) / (float)ny, w, h);
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, bx)) - 1);
            var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(ax, bx)) + 1);
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, by)) - 1);
            var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(ay, by)) + 1);
            keep[j * nx + i] = AnyAlpha(pixels, w, h, x0, x1, y0, y1);
        }
        // Cells on the image's border are always drawn, as a ring whose outer edges are the quad's own
        // four (from corner to corner): cells of their own would put corners along those edges, and
        // the rasteriser, snapping them to its grid, may move a pixel on the border to the other side.
        // With no cell inside the ring, or every one of them kept, the quad itself is drawn.
        if (nx < 3 || ny < 3) return null;
        var inside = true;
        for (var j = 1; j < ny - 1 && inside; j++)
        for (var i = 1; i < nx - 1; i++)
            if (!keep[j * nx + i]) { inside = false; break; }
        if (inside) return null;

        var geometry = new Grid(nx, ny);
        geometry.Ring();
        for (var j = 1; j < ny - 1; j++)
        for (var i = 1; i < nx - 1; i++)
        {
            if (!keep[j * nx + i]) continue;
            // Image row j from the top lies between grid lines ny − 1 − j and ny − j from the bottom.
            int k = ny - 1 - j;
            geometry.Quad(i, k, i + 1, k + 1);
        }

        var mesh = new Mesh
        {
            Vertices = geometry.Uv.Select(t => new Vector3(t.x - 0.5f, t.y - 0.5f, 0f)).ToArray(),
            Uv = geometry.Uv.ToArray(),
            Normals = geometry.Uv.Select(_ => Vector3.Back).ToArray(),
            Triangles = geometry.Triangles.ToArray(),
        };
        // The shader moves the corners to the image's place on the canvas: the bounds are the canvas's,
        // as the shared quad's, so sorting and culling see the layer where it is drawn.
        mesh.Bounds = Primitives.QuadMesh().Bounds;
        return mesh;
    }

    /// <summary>
    /// Triangles on the grid of an image's place: point (i, k) is texture coordinate (i/nx, k/ny), from
    /// the lower-left, made once so that every triangle meeting there has the very same corner.
    /// </summary>
    private sealed class Grid
    {
        private readonly int _nx, _ny;
        private readonly Dictionary<(int, int), int> _points = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> Triangles = new();

        public Grid(int nx, int ny) { _nx = nx; _ny = ny; }

        private int Point(int i, int k)
        {
            if (_points.TryGetValue((i, k), out var index)) return index;
            _points[(i, k)] = index = Uv.Count;
            Uv.Add(new Vector2(i / (float)_nx, k / (float)_ny));
            return index;
        }

        /// <summary>A triangle wound as the shared quad's are (clockwise in texture coordinates), so it faces the same way.</summary>
        private void Triangle(int a, int b, int c)
        {
            Vector2 pa = Uv[a], pb = Uv[b], pc = Uv[c];
            var cross = (pb.x - pa.x) * (pc.y - pa.y) - (pb.y - pa.y) * (pc.x - pa.x);
            if (cross == 0f) return;
            if (cross > 0f) (b, c) = (c, b);
            Triangles.Add(a); Triangles.Add(b); Triangles.Add(c);
        }

        public void Quad(int i0, int k0, int i1, int k1)
        {
            int a = Point(i0, k0), b = Point(i1, k0), c = Point(i0, k1), d = Point(i1, k1);
            Triangle(a, d, b);
            Triangle(d, a, c);
        }

        /// <summary>
        /// The border ring, one cell wide: four bands, each between an outer edge (its two corners only)
        /// and the inner line through every grid point, fanned from the outer corners.
        /// </summary>
        public void Ring()
        {
            Band(Point(0, 0), Point(_nx, 0), _nx, i => Point(i, 1));
            Band(Point(0, _ny), Point(_nx, _ny), _nx, i => Point(i, _ny - 1));
            Band(Point(0, 0), Point(0, _ny), _ny, k => Point(1, k));
            Band(Point(_nx, 0), Point(_nx, _ny), _ny, k => Point(_nx - 1, k));
        }

        // Outer corners o0 and o1; inner points 1 .. n − 1 along the side from o0 to o1.
        private void Band(int o0, int o1, int n, Func<int, int> inner)
        {
            var middle = n / 2;
            Triangle(o0, o1, inner(middle));
            for (var t = 1; t < middle; t++) Triangle(o0, inner(t), inner(t + 1));
            for (var t = middle; t < n - 1; t++) Triangle(o1, inner(t), inner(t + 1));
        }
    }

    // Rows are stored bottom-first; y counts from the top.
    private static bool AnyAlpha(byte[] pixels, int w, int h, int x0, int x1, int y0, int y1)
    {
        for (var y = y0; y <= y1; y++)
        {
            var row = (h - 1 - y) * w;
            for (var x = x0; x <= x1; x++)
                if (pixels[(row + x) * 4 + 3] != 0) return true;
        }
        return false;
    }
}
