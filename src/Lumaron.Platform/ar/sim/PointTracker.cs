/*
 * Scatters fixed feature points over the room's surfaces and box faces and publishes those the
 * camera can see as one point cloud. The constructor scatters them, and Update does so again when
 * the environment's version has changed. Update then filters them by facing, range, view and
 * occlusion, and Collect hands out the resulting cloud until Clear drops it.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>Feature points scattered over surfaces and boxes; the cloud holds those seen this frame.</summary>
internal sealed class PointTracker
{
    private const int MaxPoints = 300;
    private readonly List<(Vector3 point, Vector3 normal, object owner, ulong id)> _features = new();
    private ARPointCloudData _cloud;
    private readonly Environment _env;
    private int _envVersion;

    public PointTracker(Environment env)
    {
        _env = env;
        ScatterFeatures(env);
    }

    /// <summary>Feature points of the room as it is now (again after it changed).</summary>
    private void ScatterFeatures(Environment env)
    {
        _envVersion = env.Version;
        _features.Clear();
        foreach (var s in env.Surfaces)
        {
            // Two points per square metre, rounded up: 3.2 m² gives 7, and the cap of 200 is
            // reached at 100 m².
            var count = Math.Min(200, (int)MathF.Ceiling(s.Area * 2f));
            for (var i = 0; i < count; i++)
            {
                var x = (Scatter.Unit((uint)s.Index, (uint)(2 * i)) - 0.5f) * s.Size.x;
                var z = (Scatter.Unit((uint)s.Index, (uint)(2 * i + 1)) - 0.5f) * s.Size.y;
                // Bit 40 marks a surface and bit 41 a box; the owner's index starts at bit 20 and
                // the point number sits below it, so rescattering repeats the same ids.
                _features.Add((s.PointAt(x, z), s.Normal, s, ((ulong)1 << 40) | ((ulong)s.Index << 20) | (uint)i));
            }
        }
        foreach (var b in env.MeshPieces)
        {
            var f = 0;
            foreach (var (n, t1, t2) in MeshTracker.BoxFaces)
                for (var i = 0; i < 6; i++, f++)
                {
                    var a = Scatter.Unit(1000u + (uint)b.Index, (uint)(2 * f)) - 0.5f;
                    var c = Scatter.Unit(1000u + (uint)b.Index, (uint)(2 * f + 1)) - 0.5f;
                    // On a unit box n * 0.5 lies on the face and a and c stay within half a side,
                    // so scaling by Size keeps the point on that face.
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
        if (_env.Version != _envVersion) ScatterFeatures(_env);
        var positions = new List<Vector3>();
        var ids = new List<ulong>();
        if (canSee)
        {
            var cam = view.Pose.position;
            var range2 = device.Profile.DetectionRange * device.Profile.DetectionRange;
            device.Caster.Prepare(cam, device.FiguresFor(view));
            foreach (var (point, normal, owner, id) in _features)
            {
                // Points are tried in scatter order, surfaces before boxes, so a full cloud leaves
                // out the later ones.
                if (positions.Count >= MaxPoints) break;
                if (Vector3.Dot(normal, cam - point) <= 0f || (point - cam).SqrMagnitude > range2 || !view.Contains(point)) continue;
                if (device.Caster.Blocked(point, owner)) continue;
                positions.Add(device.ToSession(point));
                ids.Add(id);
            }
        }
        _cloud ??= new ARPointCloudData { Id = device.NewId(TrackableKinds.PointCloud) };
        // With canSee false both lists are empty, so points from the last frame are cleared here.
        if (_cloud.Version == 0 || !_cloud.Identifiers.AsSpan().SequenceEqual(ids.ToArray()) || !_cloud.Positions.AsSpan().SequenceEqual(positions.ToArray()))
        {
            _cloud.Positions = positions.ToArray();
            _cloud.Identifiers = ids.ToArray();
            _cloud.Version++;
        }
    }
}
