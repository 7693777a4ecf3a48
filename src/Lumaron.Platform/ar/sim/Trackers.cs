/*
 * Turns what the simulated camera can see into the planes, images, box meshes and feature points
 * that SimulatedDevice reports. Each frame the device's Track calls the Update methods its request
 * asks for, then gathers the results through Collect, which hands out the trackers' own data
 * objects. Trackers keep their state between frames and raise a Version when reported data
 * changes. Occlusion is tested with the device's shared ray caster, which has to be prepared for
 * the current camera first. Stored poses are in session space, so Clear must go with every move of
 * the session's origin.
 */
using Lumaron.Engine;
using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>A picture as the camera sees it this frame.</summary>
public readonly struct PictureSighting
{
    public readonly Picture Picture;
    /// <summary>From the camera to the picture's centre, in metres.</summary>
    public readonly float Distance;
    /// <summary>Degrees between the picture's normal and the direction to the camera.</summary>
    public readonly float Angle;
    /// <summary>Share of the picture inside the view and not hidden (0..1).</summary>
    public readonly float VisibleFraction;
    /// <summary>Larger side of the picture's outline on the screen, as a share of the screen (0..1+).</summary>
    public readonly float ScreenFraction;

    public PictureSighting(Picture picture, float distance, float angle, float visibleFraction, float screenFraction)
    {
        Picture = picture; Distance = distance; Angle = angle; VisibleFraction = visibleFraction; ScreenFraction = screenFraction;
    }
}

internal static class TrackableKinds
{
    /// <summary>
    /// Each value also indexes the device's array of eight id counters, so a new kind must stay
    /// below 8.
    /// </summary>
    public const ulong Plane = 1, Image = 2, Face = 3, Mesh = 4, PointCloud = 5;
}

/// <summary>Deterministic scatter of points (feature points).</summary>
internal static class Scatter
{
    public static float Unit(uint a, uint b)
    {
        var x = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u;
        x ^= x >> 15; x *= 0x2C1B3C6Du; x ^= x >> 12; x *= 0x297A2D39u; x ^= x >> 15;
        // Keeps 24 bits, which a float holds exactly, so the result is at least 0 and stays below
        // 1 even for 0xFFFFFF.
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}

/// <summary>Planes from the detectable surfaces: sample points seen in view grow each plane's polygon.</summary>
internal sealed class PlaneTracker
{
    private const float Spacing = 0.1f;
    /// <summary>
    /// Limits the intervals on a side, so a side longer than 8 m gets samples further apart than
    /// Spacing.
    /// </summary>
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
        /// <summary>
        /// Samples of this tile whose Seen flag is still false; Update and Clear must change both
        /// together, or unseen ground gets skipped.
        /// </summary>
        public int Unseen;
    }

    private sealed class State
    {
        public Surface Surface;
        public Vector2[] Samples;
        public int Columns;                  // samples per row
        public bool[] Seen;
        public int SeenCount;
        /// <summary>
        /// Area one sample stands for, which turns a count of visible samples into square metres.
        /// </summary>
        public float CellArea;
        /// <summary>
        /// Seconds with enough of the surface in view, added up over separate looks; only Clear
        /// sets it back.
        /// </summary>
        public float InView;
        public Tile[] Tiles;
        // Convex hull of the seen samples, in surface coordinates (not centred).
        public Vector2[] Hull = Array.Empty<Vector2>();
        /// <summary>
        /// Null until the plane is detected; Collect passes over the surface until then.
        /// </summary>
        public ARPlaneData Data;
    }

    private readonly List<State> _states = new();
    /// <summary>
    /// Scratch list of the samples first seen this frame, emptied for each surface that gets as far
    /// as the tile loop.
    /// </summary>
    private readonly List<Vector2> _fresh = new();

    public PlaneTracker(Environment env)
    {
        foreach (var s in env.Surfaces)
        {
            if (!s.Detectable) continue;
            // Counts intervals, not samples: a 0.25 m side gives 3 intervals and 4 samples, both
            // edges included. The minimum of 1 keeps the divisions below from dividing by zero.
            int nx = Math.Clamp((int)MathF.Ceiling(s.Size.x / Spacing), 1, MaxPerSide);
            int nz = Math.Clamp((int)MathF.Ceiling(s.Size.y / Spacing), 1, MaxPerSide);
            var samples = new Vector2[(nx + 1) * (nz + 1)];
            var k = 0;
            // Rows run along z and columns along x, so sample (i, j) sits at j * Columns + i;
            // MakeTiles and Update rely on this order.
            for (var j = 0; j <= nz; j++)
            for (var i = 0; i <= nx; i++)
                samples[k++] = new Vector2((i / (float)nx - 0.5f) * s.Size.x, (j / (float)nz - 0.5f) * s.Size.y);
            var st = new State
            {
                Surface = s, Samples = samples, Columns = nx + 1, Seen = new bool[samples.Length],
                CellArea = s.Area / samples.Length,
            };
            st.Tiles = MakeTiles(st, nx + 1, nz + 1);
            _states.Add(st);
        }
    }

    private static Tile[] MakeTiles(State st, int columns, int rows)
    {
        var tiles = new List<Tile>();
        for (var j0 = 0; j0 < rows; j0 += TileSide)
        for (var i0 = 0; i0 < columns; i0 += TileSide)
        {
            // The last tile of a row or column may be smaller: 11 columns give tiles 0 to 7 and 8
            // to 10.
            int i1 = Math.Min(i0 + TileSide, columns) - 1, j1 = Math.Min(j0 + TileSide, rows) - 1;
            Vector2 lo = st.Samples[j0 * columns + i0], hi = st.Samples[j1 * columns + i1];
            var corners = new[]
            {
                st.Surface.PointAt(lo.x, lo.y), st.Surface.PointAt(hi.x, lo.y),
                st.Surface.PointAt(lo.x, hi.y), st.Surface.PointAt(hi.x, hi.y),
            };
            // Corners 0 and 3 are diagonal, so their midpoint is the centre and the distance to
            // either is the radius of a sphere around the whole tile.
            var centre = (corners[0] + corners[3]) * 0.5f;
            tiles.Add(new Tile
            {
                I0 = i0, I1 = i1, J0 = j0, J1 = j1, Corners = corners, Centre = centre,
                Radius = (corners[3] - centre).Magnitude, Unseen = (i1 - i0 + 1) * (j1 - j0 + 1),
            });
        }
        return tiles.ToArray();
    }

    /// <summary>
    /// Forgets what was seen but keeps samples and tiles, which depend only on the surface. A plane
    /// detected again afterwards gets a new id.
    /// </summary>
    public void Clear()
    {
        foreach (var st in _states)
        {
            Array.Clear(st.Seen);
            st.SeenCount = 0;
            st.InView = 0;
            st.Hull = Array.Empty<Vector2>();
            st.Data = null;
            // Refills the counters to match the cleared Seen flags; a tile left at 0 would be
            // skipped once the plane is detected again.
            foreach (var t in st.Tiles) t.Unseen = (t.I1 - t.I0 + 1) * (t.J1 - t.J0 + 1);
        }
    }

    public void Collect(List<ARPlaneData> into)
    {
        foreach (var st in _states) if (st.Data != null) into.Add(st.Data);
    }

    /// <summary>
    /// Expects a unit normal. Horizontal allows about 18 degrees of tilt and vertical about 6; a 45
    /// degree slope has y near 0.71, fits neither, and is then refused by Allowed in every mode.
    /// </summary>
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
        // Has to come before the Blocked calls below, since the caster is shared and other
        // trackers prepare it too.
        device.Caster.Prepare(cam, device.FiguresFor(view));
        foreach (var st in _states)
        {
            var s = st.Surface;
            if (st.Data != null && st.SeenCount == st.Samples.Length) continue; // nothing left to see
            var alignment = AlignmentOf(s.Normal);
            if (!Allowed(alignment, mode)) continue;
            // Seen from behind or edge-on: not in view.
            if (Vector3.Dot(s.Normal, cam - s.Pose.position) <= 0.01f) continue;

            // Before detection this counts all samples visible now, seen earlier or not, so a
            // steady look keeps adding time. Afterwards it counts new ones only, which does no
            // harm because InView is no longer read.
            var visible = 0;
            var detected = st.Data != null;
            _fresh.Clear();
            foreach (var tile in st.Tiles)
            {
                // Once the plane exists only new ground matters: seen samples need no occlusion test.
                if (detected && tile.Unseen == 0) continue;
                // The sphere's nearest point is the centre distance less the radius; if even that
                // is beyond range, no sample in the tile can be within it.
                if ((tile.Centre - cam).Magnitude - tile.Radius > range || OutsideView(view, tile.Corners)) continue;
                for (var j = tile.J0; j <= tile.J1; j++)
                for (var i = tile.I0; i <= tile.I1; i++)
                {
                    var k = j * st.Columns + i;
                    if (detected && st.Seen[k]) continue;
                    var p = s.PointAt(st.Samples[k].x, st.Samples[k].y);
                    // Distance and view are checked first so that the ray cast is spent only on
                    // samples that could count.
                    if ((p - cam).SqrMagnitude > range2 || !view.Contains(p)) continue;
                    if (device.Caster.Blocked(p, s)) continue;
                    visible++;
                    // A sample seen in an earlier frame still counts as visible but must not be
                    // recorded twice, or SeenCount and Unseen would drift from the flags.
                    if (st.Seen[k]) continue;
                    st.Seen[k] = true;
                    st.SeenCount++;
                    tile.Unseen--;
                    _fresh.Add(st.Samples[k]);
                }
            }
            // Grown even before detection, so that TryCreate has a polygon ready when the time is
            // reached.
            if (_fresh.Count > 0) st.Hull = GrowHull(st.Hull, _fresh);
            // The lower of the two limits applies, so a small surface can still qualify: one of
            // 0.2 square metres never needs more than 0.1 in view.
            if (visible * st.CellArea >= MathF.Min(profile.MinVisibleArea, 0.5f * s.Area)) st.InView += dt;

            if (st.Data == null)
            {
                // If TryCreate finds no usable polygon, InView keeps its value and a later frame
                // tries again.
                if (st.InView >= profile.PlaneDetectionSeconds) TryCreate(device, st, alignment);
            }
            else if (_fresh.Count > 0) Refresh(device, st);
        }
    }

    /// <summary>The hull of the seen samples grows from its own corners and the samples new this frame.</summary>
    private static Vector2[] GrowHull(Vector2[] hull, List<Vector2> fresh)
    {
        // Points inside the old hull can never become corners of a larger one, so its corners and
        // the fresh samples give the same hull as all seen samples would.
        var points = new List<Vector2>(hull.Length + fresh.Count);
        points.AddRange(hull);
        points.AddRange(fresh);
        return Polygon2D.ConvexHull(points);
    }

    /// <summary>
    /// True when the four corners of a flat tile all lie outside one side of the view's frustum, so
    /// no point of the tile can be in view (conservative: a tile that passes may still be outside).
    /// </summary>
    private static bool OutsideView(in CameraView view, Vector3[] corners)
    {
        // Half the view's height at one metre ahead; at 60 degrees it is about 0.577, so at 2 m a
        // corner is above the view beyond y = 1.155.
        var tan = MathF.Tan(view.VerticalFieldOfView * Mathf.Deg2Rad * 0.5f);
        var tanX = tan * view.Aspect;
        var inverse = Quaternion.Inverse(view.Pose.rotation);
        int near = 0, far = 0, left = 0, right = 0, below = 0, above = 0;
        foreach (var c in corners)
        {
            // Into camera space, where z is the distance ahead and the side limits grow in
            // proportion to it.
            var l = inverse * (c - view.Pose.position);
            if (l.z <= view.Near) near++;
            if (l.z > view.Far) far++;
            if (l.x < -l.z * tanX) left++;
            if (l.x > l.z * tanX) right++;
            if (l.y < -l.z * tan) below++;
            if (l.y > l.z * tan) above++;
        }
        var n = corners.Length;
        // All corners must fail the same side. Corners off different sides prove nothing, as a
        // large tile can span the whole view.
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
        // The id is taken only after the shape succeeds, so failed attempts use up no numbers.
        if (!Shape(device, st, data)) return;
        data.Id = device.NewId(TrackableKinds.Plane);
        data.Version = 1;
        st.Data = data;
    }

    private static void Refresh(SimulatedDevice device, State st)
    {
        // Holding the reference is enough to keep the earlier polygon, because Shape assigns a new
        // array and does not write into this one.
        var old = st.Data.Boundary;
        var oldPose = st.Data.Pose;
        if (!Shape(device, st, st.Data)) return;
        // New samples inside the hull leave the polygon as it was, and then the version stays too.
        if (!old.AsSpan().SequenceEqual(st.Data.Boundary) || !oldPose.Equals(st.Data.Pose)) st.Data.Version++;
    }

    /// <summary>Polygon = convex hull of the seen samples; the pose sits at the centre of its rectangle.</summary>
    private static bool Shape(SimulatedDevice device, State st, ARPlaneData data)
    {
        // Fewer than three corners enclose no area, as when the samples seen so far lie on one
        // line; data is left untouched.
        if (st.Hull.Length < 3) return false;
        // Works on a copy because the points are shifted below, while st.Hull must stay in surface
        // coordinates for GrowHull.
        var hull = (Vector2[])st.Hull.Clone();
        Vector2 lo = hull[0], hi = hull[0];
        foreach (var p in hull) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
        // Centre of the bounding rectangle, not of the polygon: x from -1 to 0 gives centre -0.5
        // and half extent 0.5, and the corner at -1 becomes -0.5.
        var centre = (lo + hi) * 0.5f;
        for (var i = 0; i < hull.Length; i++) hull[i] -= centre;
        data.Boundary = hull;
        data.Extents = (hi - lo) * 0.5f;
        data.Pose = device.ToSession(new Pose(st.Surface.PointAt(centre.x, centre.y), st.Surface.Pose.rotation));
        return true;
    }
}

/// <summary>Pictures matching reference images: tracking in view, limited when lost, none after a while.</summary>
internal sealed class ImageTracker
{
    private sealed class State
    {
        public ARTrackedImageData Data;
        /// <summary>
        /// Seconds spent in the Limited state since tracking was lost.
        /// </summary>
        public float LostFor;
    }

    /// <summary>
    /// Keyed by object identity, so two reference images with equal content keep separate states
    /// and ids.
    /// </summary>
    private readonly Dictionary<ARReferenceImage, State> _states = new(ReferenceEqualityComparer.Instance);

    public void Clear() => _states.Clear();

    public void Collect(List<ARTrackedImageData> into)
    {
        foreach (var st in _states.Values) into.Add(st.Data);
    }

    /// <summary>One frame; <paramref name="canSee"/> is false while the world camera is not in use.</summary>
    public void Update(SimulatedDevice device, in CameraView view, ARTrackingRequest request, float dt, bool canSee)
    {
        // ToList finishes the search before anything is removed, so the dictionary does not change
        // while its keys are read. A reference that is requested again later starts with a new id.
        foreach (var gone in _states.Keys.Where(r => !request.ReferenceImages.Contains(r)).ToList()) _states.Remove(gone);

        var candidates = new List<(ARReferenceImage reference, PictureSighting sighting)>();
        if (canSee)
        {
            var sightings = device.SightPictures(view).Where(s => Trackable(device.Profile, s)).ToList();
            foreach (var reference in request.ReferenceImages)
            {
                // When the same picture hangs in several places, the reference follows the nearest
                // trackable copy.
                PictureSighting? nearest = null;
                foreach (var s in sightings)
                    if (s.Picture.ContentHash == reference.ContentHash && (nearest == null || s.Distance < nearest.Value.Distance))
                        nearest = s;
                if (nearest != null) candidates.Add((reference, nearest.Value));
            }
            candidates.Sort((a, b) => a.sighting.Distance.CompareTo(b.sighting.Distance));
            // Keeps the nearest images up to the request's limit; those cut off count as lost
            // below, even though they are in sight.
            if (candidates.Count > request.MaxMovingImages) candidates.RemoveRange(request.MaxMovingImages, candidates.Count - request.MaxMovingImages);
        }

        var tracked = new HashSet<ARReferenceImage>(ReferenceEqualityComparer.Instance);
        foreach (var (reference, sighting) in candidates)
        {
            tracked.Add(reference);
            if (!_states.TryGetValue(reference, out var st))
            {
                // Version 0 marks data not filled in yet and forces the update below, so the first
                // reported version is 1.
                st = new State { Data = new ARTrackedImageData { Id = device.NewId(TrackableKinds.Image), ReferenceImage = reference, Version = 0 } };
                _states[reference] = st;
            }
            var pose = device.ToSession(sighting.Picture.Pose);
            var d = st.Data;
            // A picture that stays put keeps its version, however long it is tracked.
            if (d.Version == 0 || d.TrackingState != TrackingState.Tracking || !d.Pose.Equals(pose) || d.Size != sighting.Picture.Size)
            {
                d.TrackingState = TrackingState.Tracking;
                d.Pose = pose;
                d.Size = sighting.Picture.Size;
                d.Version++;
            }
            st.LostFor = 0;
        }
        // Images not tracked this frame step down from Tracking to Limited to None. With
        // ImageLostSeconds 1 and frames of 0.25 s, None comes four frames after Limited. The entry
        // stays, so a picture found again keeps its id.
        foreach (var (reference, st) in _states)
        {
            if (tracked.Contains(reference)) continue;
            var d = st.Data;
            if (d.TrackingState == TrackingState.Tracking)
            {
                d.TrackingState = TrackingState.Limited;
                st.LostFor = 0;
                d.Version++;
            }
            else if (d.TrackingState == TrackingState.Limited && (st.LostFor += dt) >= device.Profile.ImageLostSeconds)
            {
                d.TrackingState = TrackingState.None;
                d.Version++;
            }
        }
    }

    /// <summary>
    /// SightPictures tests a grid of 25 points, so 0.75 means at least 19 of them visible. The
    /// screen share is 0 when a corner cannot be projected.
    /// </summary>
    private static bool Trackable(DeviceProfile p, in PictureSighting s) =>
        s.VisibleFraction >= 0.75f && s.Angle < p.MaxImageAngle && s.ScreenFraction >= p.MinImageScreenFraction && s.Distance <= p.DetectionRange;
}

/// <summary>Mesh pieces: a box appears once it has been in view for the detection time, and then stays.</summary>
internal sealed class MeshTracker
{
    private const float Spacing = 0.1f;

    private sealed class State
    {
        public MeshPiece Piece;
        /// <summary>
        /// World-space points computed once in the constructor, so a box is taken not to move
        /// afterwards.
        /// </summary>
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
                // Abs picks the box's side along each axis whatever its sign: for size (2, 1, 0.5)
                // the right face has h = 1, w1 = 1 and w2 = 0.5.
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
            // An average over all six faces, so multiplying it by the sample count gives back the
            // box's whole surface.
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
            // A detected box is reported whole and does not change again until Clear.
            if (st.Data != null) continue;
            var visible = 0;
            foreach (var (point, normal) in st.Samples)
            {
                // Drops samples on faces turned away from the camera, out of range or out of view
                // before the costlier occlusion test.
                if (Vector3.Dot(normal, cam - point) <= 0f || (point - cam).SqrMagnitude > range2 || !view.Contains(point)) continue;
                if (device.Caster.Blocked(point, st.Piece)) continue;
                visible++;
            }
            var total = st.CellArea * st.Samples.Length;
            // From outside, at most half of a box's surface can face the camera, so the share
            // asked for is 0.3 of the total, not the half used for planes.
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
            // Index of this face's first vertex. Faces share no vertices, since each needs its own
            // normal at the corners.
            var b = v.Count;
            foreach (var (s1, s2) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The sum has 1 or -1 on every axis, and scaling by half the size makes it a
                // corner: (1, -1, -1) on a (2, 1, 0.5) box gives (1, -0.5, -0.25).
                v.Add(Vector3.Scale(normal + t1 * s1 + t2 * s2, half));
                n.Add(normal);
            }
            // Two triangles along the diagonal from b to b + 2; the second face has b = 4 and
            // gives 4, 5, 6 and 4, 6, 7.
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return (v.ToArray(), n.ToArray(), t.ToArray());
    }
}

/// <summary>Feature points scattered over surfaces and boxes; the cloud holds those seen this frame.</summary>
internal sealed class PointTracker
{
    private const int MaxPoints = 300;
    private readonly List<(Vector3 point, Vector3 normal, object owner, ulong id)> _features = new();
    private ARPointCloudData _cloud;

    public PointTracker(Environment env)
    {
        foreach (var s in env.Surfaces)
        {
            // Two points per square metre, rounded up: 1.2 square metres give 3, and from 100
            // upwards the cap of 200 holds.
            var count = Math.Min(200, (int)MathF.Ceiling(s.Area * 2f));
            for (var i = 0; i < count; i++)
            {
                // Even second arguments give x and odd ones z, so the two differ, and the same
                // surface index always scatters the same way.
                var x = (Scatter.Unit((uint)s.Index, (uint)(2 * i)) - 0.5f) * s.Size.x;
                var z = (Scatter.Unit((uint)s.Index, (uint)(2 * i + 1)) - 0.5f) * s.Size.y;
                // The id packs 1 for surfaces from bit 40, the surface index from bit 20 and the
                // point number below, so it is unique while index and number stay under 2^20.
                _features.Add((s.PointAt(x, z), s.Normal, s, ((ulong)1 << 40) | ((ulong)s.Index << 20) | (uint)i));
            }
        }
        foreach (var b in env.MeshPieces)
        {
            // Runs on over all six faces, 0 to 35, so every point of a box has its own id and its
            // own scatter values.
            var f = 0;
            foreach (var (n, t1, t2) in MeshTracker.BoxFaces)
                for (var i = 0; i < 6; i++, f++)
                {
                    // The offset of 1000 keeps box seeds apart from surface seeds while surface
                    // indices stay below 1000.
                    var a = Scatter.Unit(1000u + (uint)b.Index, (uint)(2 * f)) - 0.5f;
                    var c = Scatter.Unit(1000u + (uint)b.Index, (uint)(2 * f + 1)) - 0.5f;
                    // In a unit box n * 0.5 lies on the face, and a and c spread the point across
                    // it; Scale then stretches it to the real size.
                    var local = Vector3.Scale(n * 0.5f + t1 * a + t2 * c, b.Size);
                    _features.Add((b.Pose.TransformPoint(local), b.Pose.rotation * n, b, ((ulong)2 << 40) | ((ulong)b.Index << 20) | (uint)f));
                }
        }
    }

    public void Clear() => _cloud = null;

    public void Collect(List<ARPointCloudData> into)
    {
        if (_cloud != null) into.Add(_cloud);
    }

    public void Update(SimulatedDevice device, in CameraView view, bool canSee)
    {
        var positions = new List<Vector3>();
        var ids = new List<ulong>();
        if (canSee)
        {
            var cam = view.Pose.position;
            var range2 = device.Profile.DetectionRange * device.Profile.DetectionRange;
            device.Caster.Prepare(cam, device.FiguresFor(view));
            foreach (var (point, normal, owner, id) in _features)
            {
                // Features are visited in a fixed order, surfaces before boxes, so at the limit it
                // is the later ones that are left out.
                if (positions.Count >= MaxPoints) break;
                if (Vector3.Dot(normal, cam - point) <= 0f || (point - cam).SqrMagnitude > range2 || !view.Contains(point)) continue;
                if (device.Caster.Blocked(point, owner)) continue;
                positions.Add(device.ToSession(point));
                ids.Add(id);
            }
        }
        // Made even when nothing can be seen: the cloud is then empty but keeps its id until
        // Clear.
        _cloud ??= new ARPointCloudData { Id = device.NewId(TrackableKinds.PointCloud) };
        // Points are fixed in session space, so camera movement raises the version only when the
        // set of seen points changes.
        if (_cloud.Version == 0 || !_cloud.Identifiers.AsSpan().SequenceEqual(ids.ToArray()) || !_cloud.Positions.AsSpan().SequenceEqual(positions.ToArray()))
        {
            _cloud.Positions = positions.ToArray();
            _cloud.Identifiers = ids.ToArray();
            _cloud.Version++;
        }
    }
}
