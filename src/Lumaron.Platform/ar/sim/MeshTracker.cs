using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>Mesh pieces: a box appears once it has been in view for the detection time, and then stays.</summary>
internal sealed class MeshTracker
{
    private const float Spacing = 0.1f;

    private sealed class State
    {
        public MeshPiece Piece;
        public (Vector3 point, Vector3 normal)[] Samples;
        public float CellArea;
        public float InView;
        public ARMeshData Data;
    }

    private readonly List<State> _states = new();

    public MeshTracker(Environment env)
    {
        foreach (var b in env.MeshPieces)
        {
            var samples = new List<(Vector3, Vector3)>();
            var area = 0f;
            foreach (var (n, t1, t2) in BoxFaces)
            {
                float h = Vector3.Dot(Abs(n), b.Size) * 0.5f, w1 = Vector3.Dot(Abs(t1), b.Size), w2 = Vector3.Dot(Abs(t2), b.Size);
                area += w1 * w2;
                int n1 = Math.Clamp((int)MathF.Ceiling(w1 / Spacing), 1, 30), n2 = Math.Clamp((int)MathF.Ceiling(w2 / Spacing), 1, 30);
                for (var i = 0; i <= n1; i++)
                for (var j = 0; j <= n2; j++)
                {
                    var local = n * h + t1 * ((i / (float)n1 - 0.5f) * w1) + t2 * ((j / (float)n2 - 0.5f) * w2);
                    samples.Add((b.Pose.TransformPoint(local), b.Pose.rotation * n));
                }
            }
            _states.Add(new State { Piece = b, Samples = samples.ToArray(), CellArea = area / samples.Count });
        }
    }

    /// <summary>Outward normal and two tangents with Cross(t1, t2) = normal, so corners (−,−), (+,−), (+,+), (−,+) run clockwise seen from outside.</summary>
    internal static readonly (Vector3 n, Vector3 t1, Vector3 t2)[] BoxFaces =
    {
        (Vector3.Right, Vector3.Up, Vector3.Forward), (Vector3.Left, Vector3.Forward, Vector3.Up),
        (Vector3.Up, Vector3.Forward, Vector3.Right), (Vector3.Down, Vector3.Right, Vector3.Forward),
        (Vector3.Forward, Vector3.Right, Vector3.Up), (Vector3.Back, Vector3.Up, Vector3.Right),
    };

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    public void Clear()
    {
        foreach (var st in _states) { st.InView = 0; st.Data = null; }
    }

    public void Collect(List<ARMeshData> into)
    {
        foreach (var st in _states) if (st.Data != null) into.Add(st.Data);
    }

    public void Update(SimulatedDevice device, in CameraView view, float dt)
    {
        var p = device.Profile;
        var cam = view.Pose.position;
        var range2 = p.DetectionRange * p.DetectionRange;
        device.Caster.Prepare(cam, device.FiguresFor(view));
        foreach (var st in _states)
        {
            if (st.Data != null) continue;
            var visible = 0;
            foreach (var (point, normal) in st.Samples)
            {
                if (Vector3.Dot(normal, cam - point) <= 0f || (point - cam).SqrMagnitude > range2 || !view.Contains(point)) continue;
                if (device.Caster.Blocked(point, st.Piece)) continue;
                visible++;
            }
            var total = st.CellArea * st.Samples.Length;
            if (visible * st.CellArea >= MathF.Min(p.MinVisibleArea, 0.3f * total)) st.InView += dt;
            if (st.InView < p.PlaneDetectionSeconds) continue;
            var (vertices, normals, triangles) = BoxMesh(st.Piece.Size);
            st.Data = new ARMeshData
            {
                Id = device.NewId(TrackableKinds.Mesh),
                Pose = device.ToSession(st.Piece.Pose),
                Vertices = vertices, Normals = normals, Triangles = triangles,
                Version = 1,
            };
        }
    }

    /// <summary>A box of the given size around its centre: four vertices per face, clockwise seen from outside.</summary>
    internal static (Vector3[] vertices, Vector3[] normals, int[] triangles) BoxMesh(Vector3 size)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        var half = size * 0.5f;
        foreach (var (normal, t1, t2) in BoxFaces)
        {
            var b = v.Count;
            foreach (var (s1, s2) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add(Vector3.Scale(normal + t1 * s1 + t2 * s2, half));
                n.Add(normal);
            }
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return (v.ToArray(), n.ToArray(), t.ToArray());
    }
}
