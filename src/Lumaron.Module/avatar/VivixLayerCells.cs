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
        // Every cell shows something: the quad itself, whose edges are the image's own (the cells' outer
        // corners, snapped to the rasteriser's grid, may move a pixel on the border to the other side).
        if (keep.All(k => k)) return null;

        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (var j = 0; j < ny; j++)
        for (var i = 0; i < nx; i++)
        {
            if (!keep[j * nx + i]) continue;
            // Texture coordinates run bottom-up over the place: image row j from the top is v = 1 − j/ny.
            // Each cell is its own quad with its corners on the grid, so neighbours share whole edges:
            // merged runs would leave corners on a neighbour's edge, where pixels may be drawn twice or missed.
            float u0 = i / (float)nx, u1 = (i + 1) / (float)nx;
            float v0 = 1f - (j + 1) / (float)ny, v1 = 1f - j / (float)ny;
            var b = vertices.Count;
            foreach (var (u, v) in new[] { (u0, v0), (u1, v0), (u0, v1), (u1, v1) })
            {
                vertices.Add(new Vector3(u - 0.5f, v - 0.5f, 0f));
                uv.Add(new Vector2(u, v));
            }
            // The winding of the shared quad: its front faces the same way.
            triangles.AddRange(new[] { b, b + 3, b + 1, b + 3, b, b + 2 });
        }

        var mesh = new Mesh
        {
            Vertices = vertices.ToArray(),
            Uv = uv.ToArray(),
            Normals = vertices.Select(_ => Vector3.Back).ToArray(),
            Triangles = triangles.ToArray(),
        };
        // The shader moves the corners to the image's place on the canvas: the bounds are the canvas's,
        // as the shared quad's, so sorting and culling see the layer where it is drawn.
        mesh.Bounds = Primitives.QuadMesh().Bounds;
        return mesh;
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
