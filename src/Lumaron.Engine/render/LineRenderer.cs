using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>
/// A smooth curve through keys (time, value): cubic Hermite pieces whose tangents are the slope
/// between a key's neighbours (one-sided at the ends), so two keys give a straight line and more
/// keys give a curve that passes through every key with a continuous slope. Outside the keys the
/// end values hold.
/// </summary>
public sealed class WidthCurve
{
    public readonly record struct Key(float Time, float Value);

    private readonly List<Key> _keys = new();

    public WidthCurve(params Key[] keys)
    {
        foreach (var k in keys ?? Array.Empty<Key>()) AddKey(k.Time, k.Value);
    }

    public static WidthCurve Constant(float value) => new(new Key(0f, value));
    public static WidthCurve Linear(float start, float end) => new(new Key(0f, start), new Key(1f, end));

    public IReadOnlyList<Key> Keys => _keys;

    /// <summary>Adds a key in time order; a key at the same time replaces it.</summary>
    public void AddKey(float time, float value)
    {
        var i = _keys.FindIndex(k => k.Time >= time);
        if (i < 0) _keys.Add(new Key(time, value));
        else if (_keys[i].Time == time) _keys[i] = new Key(time, value);
        else _keys.Insert(i, new Key(time, value));
    }

    public float Evaluate(float time)
    {
        var n = _keys.Count;
        if (n == 0) return 1f;
        if (n == 1 || time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        var i = 0;
        while (time > _keys[i + 1].Time) i++;
        Key a = _keys[i], b = _keys[i + 1];
        var h = b.Time - a.Time;
        var s = (time - a.Time) / h;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * h * Tangent(i)
               + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * h * Tangent(i + 1);
    }

    private float Tangent(int i)
    {
        var lo = Math.Max(0, i - 1);
        var hi = Math.Min(_keys.Count - 1, i + 1);
        return (_keys[hi].Value - _keys[lo].Value) / (_keys[hi].Time - _keys[lo].Time);
    }
}

/// <summary>
/// Where a line is seen from: the viewer's world position and, so that widths can be measured in
/// pixels, the row of its world-to-clip matrix that gives clip w (the depth, for a perspective
/// view) and the pixels one world unit covers at clip w = 1 (half the target's height times the
/// projection's y scale).
/// </summary>
public readonly struct LineView
{
    public readonly Vector3 Position;
    public readonly Vector4 ClipW;
    public readonly float PixelsPerUnit;

    public LineView(Vector3 position)
    {
        Position = position;
        ClipW = default;
        PixelsPerUnit = 0f;
    }

    public LineView(Matrix4x4 view, Matrix4x4 projection, int targetHeight)
    {
        Position = view.Inverse.GetPosition();
        ClipW = (projection * view).GetRow(3);
        PixelsPerUnit = 0.5f * Math.Max(0, targetHeight) * MathF.Abs(projection.m11);
    }

    public static LineView Of(Camera camera) =>
        new(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.PixelHeight);

    /// <summary>Whether widths can be measured in pixels from here.</summary>
    public bool KnowsPixels => PixelsPerUnit > 0f;

    /// <summary>Pixels one world unit across covers at a world point (infinite at and behind the viewer's plane).</summary>
    public float PixelsPerUnitAt(Vector3 world)
    {
        var w = ClipW.x * world.x + ClipW.y * world.y + ClipW.z * world.z + ClipW.w;
        return w > 0f ? PixelsPerUnit / w : float.PositiveInfinity;
    }
}

/// <summary>
/// A strip through points that always faces the camera, its width following <see cref="WidthCurve"/>
/// (times 0..1 along the line's length, scaled by <see cref="WidthMultiplier"/>), its colour running
/// from <see cref="StartColor"/> to <see cref="EndColor"/>, with rounded caps of
/// <see cref="NumCapVertices"/> vertices at both ends. Texture u runs 0..1 along the line, v across it.
/// Widths are in world units; <see cref="MaxPixelWidth"/> keeps a thin line thin where it passes
/// close to the camera.
///
/// Geometry: two vertices per point; each cap adds its vertices as a half-disc fanned from one edge
/// vertex, so n points with caps of c vertices make 2n + 2c vertices and 2(n − 1) + 2c triangles.
/// </summary>
public class LineRenderer : Behaviour, IResourceUser
{
    /// <summary>Points are world positions; otherwise they are local to the object.</summary>
    public bool UseWorldSpace = true;
    public WidthCurve WidthCurve = WidthCurve.Constant(1f);
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public int NumCapVertices;
    /// <summary>
    /// The widest the line may look, in pixels of the target it is drawn into; 0 sets no limit.
    /// Where the width curve would look wider (close to the camera) the strip narrows to this, so a
    /// string running past the lens stays a string instead of filling the view. Behind the camera
    /// the width is 0.
    /// </summary>
    public float MaxPixelWidth;

    private List<Vector3> _points = new();
    private Material[] _materials = Array.Empty<Material>();
    private List<Material> _owned = new();
    private Mesh _mesh;
    private MaterialPropertyBlock _block;

    // --- points ----------------------------------------------------------------------------

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have a negative point count");
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position) => _points[index] = position;
    public Vector3 GetPosition(int index) => _points[index];

    /// <summary>Replaces every point (the count follows the array).</summary>
    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        _points.Clear();
        if (positions != null) _points.AddRange(positions);
    }

    public Vector3[] GetPositions() => _points.ToArray();

    /// <summary>Width at the start; setting it makes the curve a straight line to the end width.</summary>
    public float StartWidth
    {
        get => WidthCurve.Evaluate(0f) * WidthMultiplier;
        set { WidthCurve = WidthCurve.Linear(value, EndWidth); WidthMultiplier = 1f; }
    }

    public float EndWidth
    {
        get => WidthCurve.Evaluate(1f) * WidthMultiplier;
        set { WidthCurve = WidthCurve.Linear(StartWidth, value); WidthMultiplier = 1f; }
    }

    // --- materials and property block ----------------------------------------------------------

    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set => _materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
    }

    public Material SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { if (value != null) _materials = new[] { value }; }
            else _materials[0] = value;
        }
    }

    /// <summary>The first material as this line's own copy (made on first get, destroyed with the line).</summary>
    public Material Material
    {
        get
        {
            var m = SharedMaterial;
            if (m == null || _owned.Contains(m)) return m;
            var copy = new Material(m) { Name = m.Name + " (Instance)" };
            _owned.Add(copy);
            _materials[0] = copy;
            return copy;
        }
        set => SharedMaterial = value;
    }

    public void SetPropertyBlock(MaterialPropertyBlock block)
    {
        if (block == null || block.IsEmpty) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        if (destination == null) throw new ArgumentNullException(nameof(destination));
        destination.CopyFrom(_block);
    }

    internal MaterialPropertyBlock PropertyBlock => _block;

    public IEnumerable<Resource> UsedResources()
    {
        foreach (var m in _materials) if (m != null) yield return m;
        if (_block != null) foreach (var t in _block.Textures) yield return t;
    }

    // --- geometry --------------------------------------------------------------------------------

    /// <summary>Writes the strip as seen by <paramref name="camera"/> (its pixels limit the width) into <paramref name="mesh"/>, in the points' space.</summary>
    public void BakeMesh(Mesh mesh, Camera camera)
    {
        if (camera == null) throw new ArgumentNullException(nameof(camera));
        BakeMesh(mesh, LineView.Of(camera));
    }

    /// <summary>Writes the strip facing a viewer at a world position into <paramref name="mesh"/>, in the points' space.</summary>
    public void BakeMesh(Mesh mesh, Vector3 viewerWorldPosition) => BakeMesh(mesh, new LineView(viewerWorldPosition));

    /// <summary>Writes the strip as seen from <paramref name="view"/> into <paramref name="mesh"/>, in the points' space.</summary>
    public void BakeMesh(Mesh mesh, in LineView view)
    {
        if (mesh == null) throw new ArgumentNullException(nameof(mesh));
        Build(view, out var vertices, out var uv, out var colors, out var normals, out var triangles);
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Colors = colors;
        mesh.Normals = normals;
        mesh.Triangles = triangles;
    }

    /// <summary>The line's own mesh, rebuilt for a viewer (the camera renderer draws it).</summary>
    internal Mesh BakeForViewer(in LineView view)
    {
        if (_mesh == null || _mesh.IsDestroyed)
        {
            _mesh = new Mesh { Name = Name + " (Line)" };
            _mesh.MarkDynamic();
        }
        BakeMesh(_mesh, view);
        return _mesh;
    }

    private void Build(in LineView view, out Vector3[] vertexArray, out Vector2[] uvArray, out Color[] colorArray, out Vector3[] normalArray, out int[] triangles)
    {
        var n = _points.Count;
        if (n < 2)
        {
            vertexArray = Array.Empty<Vector3>(); uvArray = Array.Empty<Vector2>(); colorArray = Array.Empty<Color>();
            normalArray = Array.Empty<Vector3>(); triangles = Array.Empty<int>();
            return;
        }
        var local = !UseWorldSpace && Transform != null;
        var viewer = local ? Transform.InverseTransformPoint(view.Position) : view.Position;
        var limitPixels = MaxPixelWidth > 0f && view.KnowsPixels;
        var caps = Math.Max(0, NumCapVertices);
        var count = 2 * n + 2 * caps;
        var vertices = new Vector3[count];
        var uv = new Vector2[count];
        var colors = new Color[count];
        var normals = new Vector3[count];
        var tris = new List<int>(6 * (n - 1) + 6 * caps);

        // Position along the line, 0..1 by length (by index when every point coincides).
        var along = new float[n];
        var total = 0f;
        for (var i = 1; i < n; i++) along[i] = total += Vector3.Distance(_points[i - 1], _points[i]);
        for (var i = 0; i < n; i++) along[i] = total > 0f ? along[i] / total : i / (float)(n - 1);

        var tangents = new Vector3[n];
        var sides = new Vector3[n];
        var halfWidths = new float[n];
        var previous = Vector3.Right;
        for (var i = 0; i < n; i++)
        {
            var inDir = i > 0 ? (_points[i] - _points[i - 1]).Normalized : Vector3.Zero;
            var outDir = i < n - 1 ? (_points[i + 1] - _points[i]).Normalized : Vector3.Zero;
            var t = (inDir + outDir).Normalized;
            if (t.SqrMagnitude < 1e-12f) t = outDir.SqrMagnitude > 0f ? outDir : inDir.SqrMagnitude > 0f ? inDir : previous;
            previous = tangents[i] = t;

            var toViewer = viewer - _points[i];
            var side = Vector3.Cross(t, toViewer);
            if (side.SqrMagnitude < 1e-12f) side = Vector3.Cross(t, Vector3.Up);
            if (side.SqrMagnitude < 1e-12f) side = Vector3.Cross(t, Vector3.Right);
            sides[i] = side.Normalized;
            halfWidths[i] = MathF.Max(0f, WidthCurve.Evaluate(along[i]) * WidthMultiplier) * 0.5f;
            if (limitPixels) halfWidths[i] = MathF.Min(halfWidths[i], 0.5f * WidestAt(view, i, sides[i], local));

            var colour = Color.Lerp(StartColor, EndColor, along[i]);
            var facing = toViewer.SqrMagnitude > 0f ? toViewer.Normalized : Vector3.Back;
            vertices[2 * i] = _points[i] + sides[i] * halfWidths[i];
            vertices[2 * i + 1] = _points[i] - sides[i] * halfWidths[i];
            uv[2 * i] = new Vector2(along[i], 1f);
            uv[2 * i + 1] = new Vector2(along[i], 0f);
            colors[2 * i] = colors[2 * i + 1] = colour;
            normals[2 * i] = normals[2 * i + 1] = facing;
            if (i < n - 1)
            {
                int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
                tris.Add(a); tris.Add(b); tris.Add(c);
                tris.Add(b); tris.Add(d); tris.Add(c);
            }
        }

        if (caps > 0)
        {
            var at = 2 * n;
            AddCap(0, -tangents[0], 0f);
            AddCap(n - 1, tangents[n - 1], 1f);

            void AddCap(int point, Vector3 outward, float u)
            {
                int left = 2 * point, right = left + 1;
                var first = at;
                for (var k = 1; k <= caps; k++)
                {
                    // Half circle from the left edge, round the outward side, to the right edge.
                    var angle = k * MathF.PI / (caps + 1);
                    var dir = sides[point] * MathF.Cos(angle) + outward * MathF.Sin(angle);
                    vertices[at] = _points[point] + dir * halfWidths[point];
                    uv[at] = new Vector2(u, 0.5f + 0.5f * MathF.Cos(angle));
                    colors[at] = colors[left];
                    normals[at] = normals[left];
                    at++;
                }
                for (var k = 0; k < caps - 1; k++) { tris.Add(left); tris.Add(first + k); tris.Add(first + k + 1); }
                tris.Add(left); tris.Add(first + caps - 1); tris.Add(right);
            }
        }
        vertexArray = vertices; uvArray = uv; colorArray = colors; normalArray = normals;
        triangles = tris.ToArray();
    }

    /// <summary>The width, in the points' space, that looks <see cref="MaxPixelWidth"/> wide at point i.</summary>
    private float WidestAt(in LineView view, int i, Vector3 side, bool local)
    {
        var world = local ? Transform.TransformPoint(_points[i]) : _points[i];
        var perUnit = view.PixelsPerUnitAt(world);
        if (float.IsPositiveInfinity(perUnit)) return 0f;
        var widest = MaxPixelWidth / perUnit;
        // A scaled object stretches its local widths: measure the side in the world.
        return local ? widest / Math.Max(1e-12f, Transform.TransformVector(side).Magnitude) : widest;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_mesh != null) DestroyImmediate(_mesh);
        _mesh = null;
        foreach (var m in _owned) DestroyImmediate(m);
        _owned.Clear();
    }

    protected override Component CloneForInstance()
    {
        var c = (LineRenderer)base.CloneForInstance();
        c._points = new List<Vector3>(_points);
        c.WidthCurve = WidthCurve == null ? null : new WidthCurve(WidthCurve.Keys.ToArray());
        c._materials = (Material[])_materials.Clone();
        c._owned = new List<Material>();
        c._mesh = null;
        c._block = null;
        if (_block != null) c.SetPropertyBlock(_block);
        return c;
    }
}
