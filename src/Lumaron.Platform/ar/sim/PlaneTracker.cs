using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>Planes from the detectable surfaces: sample points seen in view grow each plane's polygon.</summary>
internal sealed class PlaneTracker
{
    private const float Spacing = 0.1f;
    private const int MaxPerSide = 80;
    // Samples are visited in square tiles so a whole tile out of view, out of range or already
    // seen costs one test instead of one per sample.
    private const int TileSide = 8;

    private sealed class Tile
    {
        public int I0, I1, J0, J1;           // sample columns and rows, inclusive
        public Vector3[] Corners;            // world corners of the tile's rectangle
        public Vector3 Centre;
        public float Radius;
        public int Unseen;
    }

    private sealed class State
    {
        public Surface Surface;
        public Pose Pose;                    // where the surface was when this state was made
        public Vector2[] Samples;
        public int Columns;                  // samples per row
        public bool[] Seen;
        public int SeenCount;
        public float CellArea;
        public float InView;
        public Tile[] Tiles;
        // Convex hull of the seen samples, in surface coordinates (not centred).
        public Vector2[] Hull = Array.Empty<Vector2>();
        public ARPlaneData Data;
    }

    private readonly List<State> _states = new();
    private readonly List<Vector2> _fresh = new();

    private readonly Environment _env;
    private int _envVersion;

    public PlaneTracker(Environment env)
    {
        _env = env;
        foreach (var s in env.Surfaces)
            if (s.Detectable) _states.Add(MakeState(s));
    }

    /// <summary>
    /// After the room changed: a surface that went loses its plane, one that moved starts again
    /// (its plane is lost and found anew where it now is); the others keep theirs.
    /// </summary>
    private void Follow()
    {
        if (_env.Version == _envVersion) return;
        _envVersion = _env.Version;
        var kept = new List<State>();
        foreach (var s in _env.Surfaces)
        {
            if (!s.Detectable) continue;
            var st = _states.Find(x => ReferenceEquals(x.Surface, s));
            kept.Add(st != null && st.Pose.Equals(s.Pose) ? st : MakeState(s));
        }
        _states.Clear();
        _states.AddRange(kept);
    }

    private static State MakeState(Surface s)
    {
        {
            int nx = Math.Clamp((int)MathF.Ceiling(s.Size.x / Spacing), 1, MaxPerSide);
            int nz = Math.Clamp((int)MathF.Ceiling(s.Size.y / Spacing), 1, MaxPerSide);
            var samples = new Vector2[(nx + 1) * (nz + 1)];
            var k = 0;
            for (var j = 0; j <= nz; j++)
            for (var i = 0; i <= nx; i++)
                samples[k++] = new Vector2((i / (float)nx - 0.5f) * s.Size.x, (j / (float)nz - 0.5f) * s.Size.y);
            var st = new State
            {
                Surface = s, Pose = s.Pose, Samples = samples, Columns = nx + 1, Seen = new bool[samples.Length],
                CellArea = s.Area / samples.Length,
            };
            st.Tiles = MakeTiles(st, nx + 1, nz + 1);
            return st;
        }
    }

    private static Tile[] MakeTiles(State st, int columns, int rows)
    {
        var tiles = new List<Tile>();
        for (var j0 = 0; j0 < rows; j0 += TileSide)
        for (var i0 = 0; i0 < columns; i0 += TileSide)
        {
            int i1 = Math.Min(i0 + TileSide, columns) - 1, j1 = Math.Min(j0 + TileSide, rows) - 1;
            Vector2 lo = st.Samples[j0 * columns + i0], hi = st.Samples[j1 * columns + i1];
            var corners = new[]
            {
                st.Surface.PointAt(lo.x, lo.y), st.Surface.PointAt(hi.x, lo.y),
                st.Surface.PointAt(lo.x, hi.y), st.Surface.PointAt(hi.x, hi.y),
            };
            var centre = (corners[0] + corners[3]) * 0.5f;
            tiles.Add(new Tile
            {
                I0 = i0, I1 = i1, J0 = j0, J1 = j1, Corners = corners, Centre = centre,
                Radius = (corners[3] - centre).Magnitude, Unseen = (i1 - i0 + 1) * (j1 - j0 + 1),
            });
        }
        return tiles.ToArray();
    }

    public void Clear()
    {
        foreach (var st in _states)
        {
            Array.Clear(st.Seen);
            st.SeenCount = 0;
            st.InView = 0;
            st.Hull = Array.Empty<Vector2>();
            st.Data = null;
            foreach (var t in st.Tiles) t.Unseen = (t.I1 - t.I0 + 1) * (t.J1 - t.J0 + 1);
        }
    }

    public void Collect(List<ARPlaneData> into)
    {
        Follow();
        foreach (var st in _states) if (st.Data != null) into.Add(st.Data);
    }

    public static PlaneAlignment AlignmentOf(Vector3 normal) =>
        normal.y > 0.95f ? PlaneAlignment.HorizontalUp
        : normal.y < -0.95f ? PlaneAlignment.HorizontalDown
        : MathF.Abs(normal.y) < 0.1f ? PlaneAlignment.Vertical
        : PlaneAlignment.NotAxisAligned;

    private static bool Allowed(PlaneAlignment a, PlaneDetectionMode mode) => a switch
    {
        PlaneAlignment.HorizontalUp or PlaneAlignment.HorizontalDown => (mode & PlaneDetectionMode.Horizontal) != 0,
        PlaneAlignment.Vertical => (mode & PlaneDetectionMode.Vertical) != 0,
        _ => false,
    };

    public void Update(SimulatedDevice device, in CameraView view, PlaneDetectionMode mode, float dt)
    {
        var profile = device.Profile;
        var cam = view.Pose.position;
        var range = profile.DetectionRange;
        var range2 = range * range;
        Follow();
        device.Caster.Prepare(cam, device.FiguresFor(view));
        foreach (var st in _states)
        {
            var s = st.Surface;
            if (st.Data != null && st.SeenCount == st.Samples.Length) continue; // nothing left to see
            var alignment = AlignmentOf(s.Normal);
            if (!Allowed(alignment, mode)) continue;
            // Seen from behind or edge-on: not in view.
            if (Vector3.Dot(s.Normal, cam - s.Pose.position) <= 0.01f) continue;

            var visible = 0;
            var detected = st.Data != null;
            _fresh.Clear();
            foreach (var tile in st.Tiles)
            {
                // Once the plane exists only new ground matters: seen samples need no occlusion test.
                if (detected && tile.Unseen == 0) continue;
                if ((tile.Centre - cam).Magnitude - tile.Radius > range || OutsideView(view, tile.Corners)) continue;
                for (var j = tile.J0; j <= tile.J1; j++)
                for (var i = tile.I0; i <= tile.I1; i++)
                {
                    var k = j * st.Columns + i;
                    if (detected && st.Seen[k]) continue;
                    var p = s.PointAt(st.Samples[k].x, st.Samples[k].y);
                    if ((p - cam).SqrMagnitude > range2 || !view.Contains(p)) continue;
                    if (device.Caster.Blocked(p, s)) continue;
                    visible++;
                    if (st.Seen[k]) continue;
                    st.Seen[k] = true;
                    st.SeenCount++;
                    tile.Unseen--;
                    _fresh.Add(st.Samples[k]);
                }
            }
            if (_fresh.Count > 0) st.Hull = GrowHull(st.Hull, _fresh);
            if (visible * st.CellArea >= MathF.Min(profile.MinVisibleArea, 0.5f * s.Area)) st.InView += dt;

            if (st.Data == null)
            {
                if (st.InView >= profile.PlaneDetectionSeconds) TryCreate(device, st, alignment);
            }
            else if (_fresh.Count > 0) Refresh(device, st);
        }
    }

    /// <summary>The hull of the seen samples grows from its own corners and the samples new this frame.</summary>
    private static Vector2[] GrowHull(Vector2[] hull, List<Vector2> fresh)
    {
        var points = new List<Vector2>(hull.Length + fresh.Count);
        points.AddRange(hull);
        points.AddRange(fresh);
        return Polygon2D.ConvexHull(points);
    }

    /// <summary>
    /// True when the four corners of a flat tile all lie outside one side of the view's frustum, so
    /// no point of the tile can be in view (conservative: a tile that passes may still be outside).
    /// </summary>
    internal static bool OutsideView(in CameraView view, Vector3[] corners)
    {
        var tan = MathF.Tan(view.VerticalFieldOfView * Mathf.Deg2Rad * 0.5f);
        var tanX = tan * view.Aspect;
        var inverse = Quaternion.Inverse(view.Pose.rotation);
        int near = 0, far = 0, left = 0, right = 0, below = 0, above = 0;
        foreach (var c in corners)
        {
            var l = inverse * (c - view.Pose.position);
            if (l.z <= view.Near) near++;
            if (l.z > view.Far) far++;
            if (l.x < -l.z * tanX) left++;
            if (l.x > l.z * tanX) right++;
            if (l.y < -l.z * tan) below++;
            if (l.y > l.z * tan) above++;
        }
        var n = corners.Length;
        return near == n || far == n || left == n || right == n || below == n || above == n;
    }

    private void TryCreate(SimulatedDevice device, State st, PlaneAlignment alignment)
    {
        var data = new ARPlaneData
        {
            Alignment = alignment,
            Classification = st.Surface.Kind switch
            {
                SurfaceKind.Floor => PlaneClassification.Floor,
                SurfaceKind.Wall => PlaneClassification.Wall,
                SurfaceKind.Ceiling => PlaneClassification.Ceiling,
                SurfaceKind.Table => PlaneClassification.Table,
                _ => PlaneClassification.None,
            },
        };
        if (!Shape(device, st, data)) return;
        data.Id = device.NewId(TrackableKinds.Plane);
        data.Version = 1;
        st.Data = data;
    }

    private static void Refresh(SimulatedDevice device, State st)
    {
        var old = st.Data.Boundary;
        var oldPose = st.Data.Pose;
        if (!Shape(device, st, st.Data)) return;
        if (!old.AsSpan().SequenceEqual(st.Data.Boundary) || !oldPose.Equals(st.Data.Pose)) st.Data.Version++;
    }

    /// <summary>Polygon = convex hull of the seen samples; the pose sits at the centre of its rectangle.</summary>
    private static bool Shape(SimulatedDevice device, State st, ARPlaneData data)
    {
        if (st.Hull.Length < 3) return false;
        var hull = (Vector2[])st.Hull.Clone();
        Vector2 lo = hull[0], hi = hull[0];
        foreach (var p in hull) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
        var centre = (lo + hi) * 0.5f;
        for (var i = 0; i < hull.Length; i++) hull[i] -= centre;
        data.Boundary = hull;
        data.Extents = (hi - lo) * 0.5f;
        data.Pose = device.ToSession(new Pose(st.Surface.PointAt(centre.x, centre.y), st.Surface.Pose.rotation));
        return true;
    }
}
