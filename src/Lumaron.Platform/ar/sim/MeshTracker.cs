using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// Scene reconstruction as a phone does it: the room is cut into cubes of <see cref="ChunkSize"/>
/// metres, and each cube with enough seen surface becomes one mesh piece. Every surface and every
/// box face is a grid of small cells; a cell counts as seen once it was in view, in range, facing
/// the camera and not hidden. A piece appears once the detection time has passed since its cube was
/// first seen, grows (an update) at most every <see cref="UpdateSeconds"/> while more of it is seen, and
/// follows the room when it changes: a moved or removed box takes its cells with it, so the pieces
/// it was part of are updated, and a piece left with nothing is removed. A surface cell lying on a
/// box counts as the box's, so a seat on a sofa is reconstructed once.
/// </summary>
internal sealed class MeshTracker
{
    public const float ChunkSize = 1f;
    public const float UpdateSeconds = 0.5f;
    private const float Spacing = 0.1f;
    private const int MaxPerSide = 80;
    private const int TileSide = 8;
    /// <summary>Seen cells a cube needs before it is reported.</summary>
    private const int MinCells = 6;
    /// <summary>A surface cell this close to (or inside) a box belongs to the box.</summary>
    private const float OnBox = 0.01f;
    /// <summary>Visibility tests per frame; what is left waits for the next frame, as a phone's meshing lags.</summary>
    private const int TestsPerFrame = 3000;

    private struct Cell
    {
        public Vector3 Centre;
        public bool Seen, Covered;
        public Chunk Chunk;
    }

    private sealed class Tile
    {
        public int I0, I1, J0, J1;
        public Vector3[] Corners;
        public Vector3 Centre;
        public float Radius;
        public int Unseen;
    }

    /// <summary>A flat rectangle to reconstruct: a surface or one face of a box.</summary>
    private sealed class Source
    {
        public object Owner;        // the surface or box, for the visibility test
        public int Face;            // box face, -1 for a surface
        public Pose OwnerPose;      // where the owner was when this was made
        public Vector3 Origin;      // corner (−, −)
        public Vector3 U, V;        // unit axes along i and j, Cross(U, V) = Normal
        public Vector3 Normal, Centre;
        public float CellU, CellV;
        public int NU, NV;
        public Cell[] Cells;        // index j * NU + i
        public Tile[] Tiles;
    }

    private sealed class Chunk
    {
        public Vector3 Corner;
        public readonly List<(Source source, int cell)> Cells = new();
        public int Seen;
        public float InView, SinceBuilt;
        public bool Dirty;
        public ARMeshData Data;
    }

    private readonly Environment _env;
    private int _envVersion;
    private List<Source> _sources = new();
    private readonly Dictionary<(int, int, int), Chunk> _chunks = new();
    private int _cursor;

    public MeshTracker(Environment env)
    {
        _env = env;
        _envVersion = env.Version;
        _sources = MakeSources(env, null);
        Bucket();
    }

    public void Clear()
    {
        foreach (var src in _sources)
        {
            for (var k = 0; k < src.Cells.Length; k++) src.Cells[k].Seen = false;
            foreach (var t in src.Tiles) t.Unseen = (t.I1 - t.I0 + 1) * (t.J1 - t.J0 + 1);
        }
        foreach (var c in _chunks.Values)
        {
            c.Seen = 0; c.InView = 0; c.SinceBuilt = 0; c.Dirty = false; c.Data = null;
        }
    }

    public void Collect(List<ARMeshData> into)
    {
        foreach (var c in _chunks.Values) if (c.Data != null) into.Add(c.Data);
    }

    public void Update(SimulatedDevice device, in CameraView view, float dt)
    {
        if (_env.Version != _envVersion) Follow(device);
        var p = device.Profile;
        var cam = view.Pose.position;
        var range = p.DetectionRange;
        var range2 = range * range;
        device.Caster.Prepare(cam, device.FiguresFor(view));

        var budget = TestsPerFrame;
        var n = _sources.Count;
        for (var step = 0; step < n && budget > 0; step++)
        {
            var src = _sources[(_cursor + step) % n];
            if (Vector3.Dot(src.Normal, cam - src.Centre) <= 0.01f) continue;
            foreach (var tile in src.Tiles)
            {
                if (tile.Unseen == 0) continue;
                if ((tile.Centre - cam).Magnitude - tile.Radius > range || PlaneTracker.OutsideView(view, tile.Corners)) continue;
                for (var j = tile.J0; j <= tile.J1; j++)
                for (var i = tile.I0; i <= tile.I1; i++)
                {
                    ref var cell = ref src.Cells[j * src.NU + i];
                    if (cell.Seen) continue;
                    if (cell.Covered || (cell.Centre - cam).SqrMagnitude > range2 || !view.Contains(cell.Centre)) continue;
                    budget--;
                    if (device.Caster.Blocked(cell.Centre, src.Owner)) continue;
                    cell.Seen = true;
                    tile.Unseen--;
                    cell.Chunk.Seen++;
                    cell.Chunk.Dirty = true;
                }
            }
            if (budget <= 0) _cursor = (_cursor + step) % n; // start there next frame
        }

        foreach (var c in _chunks.Values)
        {
            if (c.Seen > 0) c.InView += dt; // the piece lags the first sight of its cube by the detection time
            c.SinceBuilt += dt;
            if (c.Data == null)
            {
                if (c.Seen < MinCells || c.InView < p.PlaneDetectionSeconds) continue;
                c.Data = new ARMeshData { Id = device.NewId(TrackableKinds.Mesh), Version = 1 };
                Build(device, c);
            }
            else if (c.Dirty && c.SinceBuilt >= UpdateSeconds)
            {
                Build(device, c);
                c.Data.Version++;
            }
        }
    }

    /// <summary>The room changed: remake the shapes, keep what was seen of those that stayed, and bring every piece up to date at once.</summary>
    private void Follow(SimulatedDevice device)
    {
        _envVersion = _env.Version;
        _sources = MakeSources(_env, _sources);
        var built = _chunks.Values.Where(c => c.Data != null).ToDictionary(c => c, c => c.Data.Vertices);
        Bucket();
        foreach (var c in _chunks.Values)
        {
            if (c.Data == null) continue;
            if (c.Seen == 0) { c.Data = null; continue; }  // nothing of it is left: the piece is removed
            var before = built[c];
            Build(device, c);
            if (!before.AsSpan().SequenceEqual(c.Data.Vertices)) c.Data.Version++;
        }
        _cursor = 0;
    }

    /// <summary>Sorts every cell into its cube and counts what each cube has seen.</summary>
    private void Bucket()
    {
        foreach (var c in _chunks.Values) { c.Cells.Clear(); c.Seen = 0; }
        foreach (var src in _sources)
            for (var k = 0; k < src.Cells.Length; k++)
            {
                ref var cell = ref src.Cells[k];
                var key = ((int)MathF.Floor(cell.Centre.x / ChunkSize), (int)MathF.Floor(cell.Centre.y / ChunkSize), (int)MathF.Floor(cell.Centre.z / ChunkSize));
                if (!_chunks.TryGetValue(key, out var chunk))
                    _chunks[key] = chunk = new Chunk { Corner = new Vector3(key.Item1, key.Item2, key.Item3) * ChunkSize };
                cell.Chunk = chunk;
                chunk.Cells.Add((src, k));
                if (cell.Seen && !cell.Covered) chunk.Seen++;
            }
        foreach (var key in _chunks.Where(kv => kv.Value.Cells.Count == 0 && kv.Value.Data == null).Select(kv => kv.Key).ToList())
            _chunks.Remove(key);
    }

    /// <summary>The cube's seen cells as quads, relative to its corner, two triangles each.</summary>
    private static void Build(SimulatedDevice device, Chunk c)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        foreach (var (src, k) in c.Cells)
        {
            var cell = src.Cells[k];
            if (!cell.Seen || cell.Covered) continue;
            int i = k % src.NU, j = k / src.NU;
            var o = src.Origin + src.U * (i * src.CellU) + src.V * (j * src.CellV) - c.Corner;
            var du = src.U * src.CellU;
            var dv = src.V * src.CellV;
            var b = v.Count;
            v.Add(o); v.Add(o + du); v.Add(o + du + dv); v.Add(o + dv);
            for (var q = 0; q < 4; q++) n.Add(src.Normal);
            t.Add(b); t.Add(b + 1); t.Add(b + 2); t.Add(b); t.Add(b + 2); t.Add(b + 3);
        }
        c.Data.Pose = device.ToSession(new Pose(c.Corner, Quaternion.Identity));
        c.Data.Vertices = v.ToArray();
        c.Data.Normals = n.ToArray();
        c.Data.Triangles = t.ToArray();
        c.Dirty = false;
        c.SinceBuilt = 0;
    }

    /// <summary>Every surface and box face as cells; a shape that has not moved keeps what was seen of it.</summary>
    private static List<Source> MakeSources(Environment env, List<Source> previous)
    {
        var list = new List<Source>();
        Source Reuse(object owner, int face, Pose pose) =>
            previous?.Find(s => ReferenceEquals(s.Owner, owner) && s.Face == face && s.OwnerPose.Equals(pose));

        foreach (var s in env.Surfaces)
        {
            var src = Reuse(s, -1, s.Pose)
                ?? Make(s, -1, s.Pose, s.PointAt(0, 0), s.Pose.Forward, s.Pose.Right, s.Size.y, s.Size.x);
            list.Add(src);
        }
        foreach (var b in env.MeshPieces)
            for (var f = 0; f < BoxFaces.Length; f++)
            {
                var (normal, t1, t2) = BoxFaces[f];
                var src = Reuse(b, f, b.Pose);
                if (src == null)
                {
                    float h = Vector3.Dot(Abs(normal), b.Size) * 0.5f, w1 = Vector3.Dot(Abs(t1), b.Size), w2 = Vector3.Dot(Abs(t2), b.Size);
                    src = Make(b, f, b.Pose, b.Pose.TransformPoint(normal * h), b.Pose.rotation * t1, b.Pose.rotation * t2, w1, w2);
                }
                list.Add(src);
            }

        // Surface cells on a box are the box's (kept as cells, so they come back when the box goes).
        foreach (var src in list)
        {
            if (src.Face >= 0) continue;
            for (var k = 0; k < src.Cells.Length; k++)
                src.Cells[k].Covered = env.MeshPieces.Any(b => OnOrIn(b, src.Cells[k].Centre));
        }
        return list;
    }

    private static bool OnOrIn(MeshPiece b, Vector3 p)
    {
        var l = b.Pose.InverseTransformPoint(p);
        var half = b.Size * 0.5f;
        return MathF.Abs(l.x) <= half.x + OnBox && MathF.Abs(l.y) <= half.y + OnBox && MathF.Abs(l.z) <= half.z + OnBox;
    }

    private static Source Make(object owner, int face, Pose ownerPose, Vector3 centre, Vector3 u, Vector3 v, float lengthU, float lengthV)
    {
        int nu = Math.Clamp((int)MathF.Ceiling(lengthU / Spacing), 1, MaxPerSide);
        int nv = Math.Clamp((int)MathF.Ceiling(lengthV / Spacing), 1, MaxPerSide);
        var src = new Source
        {
            Owner = owner, Face = face, OwnerPose = ownerPose, U = u, V = v, Normal = Vector3.Cross(u, v).Normalized, Centre = centre,
            Origin = centre - u * (lengthU * 0.5f) - v * (lengthV * 0.5f),
            CellU = lengthU / nu, CellV = lengthV / nv, NU = nu, NV = nv, Cells = new Cell[nu * nv],
        };
        for (var j = 0; j < nv; j++)
        for (var i = 0; i < nu; i++)
            src.Cells[j * nu + i].Centre = src.Origin + u * ((i + 0.5f) * src.CellU) + v * ((j + 0.5f) * src.CellV);

        var tiles = new List<Tile>();
        for (var j0 = 0; j0 < nv; j0 += TileSide)
        for (var i0 = 0; i0 < nu; i0 += TileSide)
        {
            int i1 = Math.Min(i0 + TileSide, nu) - 1, j1 = Math.Min(j0 + TileSide, nv) - 1;
            Vector3 Corner(int i, int j) => src.Origin + u * (i * src.CellU) + v * (j * src.CellV);
            var corners = new[] { Corner(i0, j0), Corner(i1 + 1, j0), Corner(i0, j1 + 1), Corner(i1 + 1, j1 + 1) };
            var mid = (corners[0] + corners[3]) * 0.5f;
            tiles.Add(new Tile
            {
                I0 = i0, I1 = i1, J0 = j0, J1 = j1, Corners = corners, Centre = mid,
                Radius = (corners[3] - mid).Magnitude, Unseen = (i1 - i0 + 1) * (j1 - j0 + 1),
            });
        }
        src.Tiles = tiles.ToArray();
        return src;
    }

    /// <summary>Outward normal and two tangents with Cross(t1, t2) = normal, so corners (−,−), (+,−), (+,+), (−,+) run clockwise seen from outside.</summary>
    internal static readonly (Vector3 n, Vector3 t1, Vector3 t2)[] BoxFaces =
    {
        (Vector3.Right, Vector3.Up, Vector3.Forward), (Vector3.Left, Vector3.Forward, Vector3.Up),
        (Vector3.Up, Vector3.Forward, Vector3.Right), (Vector3.Down, Vector3.Right, Vector3.Forward),
        (Vector3.Forward, Vector3.Right, Vector3.Up), (Vector3.Back, Vector3.Up, Vector3.Right),
    };

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
