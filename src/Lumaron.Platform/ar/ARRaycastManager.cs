namespace Lumaron.Platform.AR;

/// <summary>Where a ray met a trackable.</summary>
public struct ARRaycastHit
{
    /// <summary>World pose: the hit point, with the plane's rotation (local +y along its normal).</summary>
    public Pose Pose;
    /// <summary>World distance from the ray's origin.</summary>
    public float Distance;
    public TrackableId TrackableId;
    public TrackableType HitType;
    /// <summary>The plane's behaviour, when a plane manager keeps it.</summary>
    public ARTrackable Trackable;
}

/// <summary>
/// Casts rays against what the device has detected: planes (inside their polygon, their
/// rectangle or without limit; only from the front) and feature points. Hits come nearest first.
/// </summary>
public class ARRaycastManager : Behaviour
{
    /// <summary>How close a ray must pass a feature point to hit it, in metres.</summary>
    public const float FeaturePointRadius = 0.04f;

    /// <summary>
    /// Casts through a screen point (pixels from the lower-left) of the AR camera: the device's
    /// vertical field of view, the screen's aspect.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hits, TrackableType mask = TrackableType.PlaneWithinPolygon)
    {
        if (hits == null) throw new ArgumentNullException(nameof(hits));
        hits.Clear();
        var r = ARRuntime.Current;
        var cam = FindCamera(r);
        if (cam == null) return false;
        var screen = r.Engine.Screen;
        var fov = r.Device?.VerticalFieldOfView ?? cam.Object.GetComponent<Camera>()?.FieldOfView ?? 60f;
        var pose = new Pose(cam.Position, cam.Rotation);
        var view = new CameraView(pose, fov, screen.Width / (float)Math.Max(1, screen.Height));
        var ray = view.ViewportRay(screenPoint.x / Math.Max(1, screen.Width), screenPoint.y / Math.Max(1, screen.Height));
        return Raycast(ray, hits, mask);
    }

    /// <summary>Casts a world-space ray.</summary>
    public bool Raycast(Ray ray, List<ARRaycastHit> hits, TrackableType mask = TrackableType.PlaneWithinPolygon)
    {
        if (hits == null) throw new ArgumentNullException(nameof(hits));
        hits.Clear();
        var r = ARRuntime.Current;
        var data = r.Device?.Data;
        if (data == null) return false;
        var local = r.WorldToSession(Object, ray);

        if ((mask & TrackableType.Planes) != 0)
            foreach (var p in data.Planes)
                if (HitPlane(p, local, mask, out var sessionPoint, out var type))
                    hits.Add(MakeHit(r, ray, new Pose(sessionPoint, p.Pose.rotation), p.Id, type, FindPlane(r, p.Id)));

        if ((mask & TrackableType.FeaturePoint) != 0)
            foreach (var cloud in data.PointClouds)
                foreach (var pt in cloud.Positions)
                {
                    var along = Vector3.Dot(pt - local.origin, local.direction);
                    if (along <= 0f) continue;
                    if ((local.origin + local.direction * along - pt).Magnitude > FeaturePointRadius) continue;
                    hits.Add(MakeHit(r, ray, new Pose(pt, Quaternion.Identity), cloud.Id, TrackableType.FeaturePoint, null));
                }

        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private static bool HitPlane(ARPlaneData p, Ray ray, TrackableType mask, out Vector3 point, out TrackableType type)
    {
        point = default;
        type = TrackableType.None;
        var n = p.Pose.Up;
        var denom = Vector3.Dot(ray.direction, n);
        if (denom > -1e-6f) return false; // parallel, or reaching the plane from behind
        var t = Vector3.Dot(p.Pose.position - ray.origin, n) / denom;
        if (t < 0f) return false;
        point = ray.GetPoint(t);
        var l = p.Pose.InverseTransformPoint(point);
        var q = new Vector2(l.x, l.z);
        if ((mask & TrackableType.PlaneWithinPolygon) != 0 && Polygon2D.Contains(p.Boundary, q)) type = TrackableType.PlaneWithinPolygon;
        else if ((mask & TrackableType.PlaneWithinBounds) != 0 && MathF.Abs(q.x) <= p.Extents.x && MathF.Abs(q.y) <= p.Extents.y) type = TrackableType.PlaneWithinBounds;
        else if ((mask & TrackableType.PlaneWithinInfinity) != 0) type = TrackableType.PlaneWithinInfinity;
        return type != TrackableType.None;
    }

    private ARRaycastHit MakeHit(ARRuntime r, Ray worldRay, Pose sessionPose, TrackableId id, TrackableType type, ARTrackable trackable)
    {
        var world = r.SessionToWorld(Object, sessionPose);
        return new ARRaycastHit
        {
            Pose = world,
            Distance = (world.position - worldRay.origin).Magnitude,
            TrackableId = id,
            HitType = type,
            Trackable = trackable,
        };
    }

    private static ARPlane FindPlane(ARRuntime r, TrackableId id)
    {
        foreach (var m in r.PlaneManagers)
            if (m.GetPlane(id) is { } plane) return plane;
        return null;
    }

    private Transform FindCamera(ARRuntime r)
    {
        var origin = r.OriginFor(Object);
        if (origin?.Camera != null && origin.Camera.IsAlive) return origin.Camera.Transform;
        foreach (var c in r.CameraManagers) if (c.IsAlive) return c.Transform;
        return null;
    }
}
