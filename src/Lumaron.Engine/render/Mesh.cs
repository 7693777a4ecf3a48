using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>
/// Triangle mesh data on the CPU: vertex channels, one index list per sub-mesh and the local bounds.
/// Array properties hand out copies and take copies, so the mesh only changes through its setters,
/// and every change bumps <see cref="Version"/> for whoever keeps a GPU copy.
/// </summary>
public class Mesh : Resource
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals;
    private Vector2[] _uv;
    private Color[] _colors;
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh() : base("Mesh") { Name = "Mesh"; }

    /// <summary>An independent copy of another mesh (name, channels, sub-meshes, bounds).</summary>
    public Mesh(Mesh source) : base("Mesh")
    {
        if (source == null) throw new ArgumentNullException(nameof(source));
        Name = source.Name;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals?.Clone();
        _uv = (Vector2[])source._uv?.Clone();
        _colors = (Color[])source._colors?.Clone();
        _subMeshes.Clear();
        foreach (var s in source._subMeshes) _subMeshes.Add((int[])s.Clone());
        _bounds = source._bounds;
        IsDynamic = source.IsDynamic;
    }

    /// <summary>Changes on every edit; a GPU copy made at another version is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Hint that the mesh is rewritten often, so uploads should use streaming buffers.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>
    /// Slot for the graphics backend's copy of this mesh. When it is <see cref="IDisposable"/>, it is
    /// disposed when the mesh is released.
    /// </summary>
    internal object GpuHandle;

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// Vertex positions. A new count resizes the other channels (kept values, zero-filled growth)
    /// and is refused when existing triangles would point past the end. Bounds follow the vertices.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            var v = value ?? Array.Empty<Vector3>();
            var needed = MaxIndex() + 1;
            if (v.Length < needed)
                throw new ArgumentException($"the triangles use {needed} vertices but only {v.Length} were given");
            if (v.Length != _vertices.Length)
            {
                Resize(ref _normals, v.Length);
                Resize(ref _uv, v.Length);
                Resize(ref _colors, v.Length);
            }
            _vertices = (Vector3[])v.Clone();
            _bounds = ComputeBounds(_vertices);
            Changed();
        }
    }

    /// <summary>Per-vertex normals; null or empty when the mesh has none.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals?.Clone() ?? Array.Empty<Vector3>();
        set { _normals = Channel(value, nameof(Normals)); Changed(); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv?.Clone() ?? Array.Empty<Vector2>();
        set { _uv = Channel(value, nameof(Uv)); Changed(); }
    }

    /// <summary>Optional per-vertex colours; empty when the mesh has none.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors?.Clone() ?? Array.Empty<Color>();
        set { _colors = Channel(value, nameof(Colors)); Changed(); }
    }

    public bool HasNormals => _normals != null;
    public bool HasUv => _uv != null;
    public bool HasColors => _colors != null;

    /// <summary>
    /// All indices of all sub-meshes in order. Setting it makes the mesh a single sub-mesh.
    /// </summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return (int[])_subMeshes[0].Clone();
            return _subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            var tris = CheckedIndices(value);
            _subMeshes.Clear();
            _subMeshes.Add(tris);
            Changed();
        }
    }

    /// <summary>Number of sub-meshes (each drawn with its own material slot). Growing adds empty ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            if (value == _subMeshes.Count) return;
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            Changed();
        }
    }

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"the mesh has {_subMeshes.Count} sub-meshes");
        _subMeshes[submesh] = CheckedIndices(triangles);
        Changed();
    }

    public int[] GetTriangles(int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"the mesh has {_subMeshes.Count} sub-meshes");
        return (int[])_subMeshes[submesh].Clone();
    }

    public int GetIndexCount(int submesh) => _subMeshes[submesh].Length;

    /// <summary>Local axis-aligned bounds. Recomputed whenever the vertices are set.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set { _bounds = value; Changed(); }
    }

    public void RecalculateBounds()
    {
        _bounds = ComputeBounds(_vertices);
        Changed();
    }

    /// <summary>
    /// Smooth normals from the triangles of every sub-mesh: each face adds its unnormalised cross
    /// product, so larger faces weigh more. Vertices on no triangle get a zero normal.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].SqrMagnitude > 0f ? n[i].Normalized : Vector3.Zero;
        _normals = n;
        Changed();
    }

    /// <summary>Removes all vertex data and triangles; one empty sub-mesh remains.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = null;
        _uv = null;
        _colors = null;
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Changed();
    }

    /// <summary>
    /// Replaces this mesh with the parts, each moved by its matrix. With <paramref name="mergeSubMeshes"/>
    /// the result is one sub-mesh; otherwise every sub-mesh of every part stays a sub-mesh of its own.
    /// A channel present on any part is kept; parts without it contribute zero (normals, uv) or white
    /// (colours). Mirroring matrices flip the winding so faces keep pointing outwards.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<(Mesh mesh, Matrix4x4 transform)> parts, bool mergeSubMeshes = true)
    {
        if (parts == null) throw new ArgumentNullException(nameof(parts));
        var anyNormals = parts.Any(p => p.mesh?._normals != null);
        var anyUv = parts.Any(p => p.mesh?._uv != null);
        var anyColors = parts.Any(p => p.mesh?._colors != null);

        var vertices = new List<Vector3>();
        var normals = anyNormals ? new List<Vector3>() : null;
        var uv = anyUv ? new List<Vector2>() : null;
        var colors = anyColors ? new List<Color>() : null;
        var subMeshes = new List<List<int>>();
        if (mergeSubMeshes) subMeshes.Add(new List<int>());

        foreach (var (mesh, m) in parts)
        {
            if (mesh == null || mesh.IsDestroyed) continue;
            var offset = vertices.Count;
            var normalMatrix = m.Inverse.Transpose;
            var flip = m.Determinant < 0f;
            foreach (var v in mesh._vertices) vertices.Add(m.MultiplyPoint3x4(v));
            for (var i = 0; i < mesh._vertices.Length; i++)
            {
                normals?.Add(mesh._normals != null ? normalMatrix.MultiplyVector(mesh._normals[i]).Normalized : Vector3.Zero);
                uv?.Add(mesh._uv != null ? mesh._uv[i] : Vector2.Zero);
                colors?.Add(mesh._colors != null ? mesh._colors[i] : Color.White);
            }
            foreach (var tris in mesh._subMeshes)
            {
                List<int> target;
                if (mergeSubMeshes) target = subMeshes[0];
                else subMeshes.Add(target = new List<int>());
                for (var i = 0; i + 2 < tris.Length; i += 3)
                {
                    target.Add(tris[i] + offset);
                    if (flip) { target.Add(tris[i + 2] + offset); target.Add(tris[i + 1] + offset); }
                    else { target.Add(tris[i + 1] + offset); target.Add(tris[i + 2] + offset); }
                }
            }
        }

        _vertices = vertices.ToArray();
        _normals = normals?.ToArray();
        _uv = uv?.ToArray();
        _colors = colors?.ToArray();
        _subMeshes.Clear();
        foreach (var s in subMeshes) _subMeshes.Add(s.ToArray());
        if (_subMeshes.Count == 0) _subMeshes.Add(Array.Empty<int>());
        _bounds = ComputeBounds(_vertices);
        Changed();
    }

    // Raw access for colliders and the graphics backend; callers must not modify the arrays.
    internal Vector3[] RawVertices => _vertices;
    internal Vector3[] RawNormals => _normals;
    internal Vector2[] RawUv => _uv;
    internal Color[] RawColors => _colors;
    internal IReadOnlyList<int[]> RawSubMeshes => _subMeshes;

    protected override void Release()
    {
        if (GpuHandle is IDisposable d) d.Dispose();
        GpuHandle = null;
        _vertices = Array.Empty<Vector3>();
        _normals = null; _uv = null; _colors = null;
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
    }

    private void Changed() => Version++;

    private int MaxIndex()
    {
        var max = -1;
        foreach (var s in _subMeshes) foreach (var i in s) if (i > max) max = i;
        return max;
    }

    private int[] CheckedIndices(int[] indices)
    {
        var tris = indices ?? Array.Empty<int>();
        if (tris.Length % 3 != 0) throw new ArgumentException($"triangle index count {tris.Length} is not a multiple of 3");
        foreach (var i in tris)
            if (i < 0 || i >= _vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} is outside the {_vertices.Length} vertices");
        return (int[])tris.Clone();
    }

    private T[] Channel<T>(T[] values, string what)
    {
        if (values == null || values.Length == 0) return null;
        if (values.Length != _vertices.Length)
            throw new ArgumentException($"{what} has {values.Length} entries for {_vertices.Length} vertices");
        return (T[])values.Clone();
    }

    private static void Resize<T>(ref T[] channel, int length)
    {
        if (channel != null) Array.Resize(ref channel, length);
    }

    private static Bounds ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return default;
        Vector3 lo = v[0], hi = v[0];
        for (var i = 1; i < v.Length; i++) { lo = Vector3.Min(lo, v[i]); hi = Vector3.Max(hi, v[i]); }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        return b;
    }
}
