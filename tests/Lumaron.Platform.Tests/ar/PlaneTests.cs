/*
 * Checks how the simulated device turns seen surfaces into planes: when they appear, what they
 * report, how they grow, and when they go away. Each test builds its own ARWorld, poses the
 * device, starts tracking and lets engine time pass before looking at the plane manager. Tests
 * that care about events attach a PlaneLog before tracking starts. Poses are given in room
 * coordinates, while planes report positions in session space, whose origin is the device's pose
 * when the session begins.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.Tests.AR;

public class PlaneTests
{
    private sealed class PlaneLog
    {
        /// <summary>
        /// Kept in the order raised. The lists below flatten it, so a plane reported in several
        /// events appears several times.
        /// </summary>
        public readonly List<(long frame, ARPlanesChangedEventArgs args)> Events = new();
        public PlaneLog(ARWorld w) => w.Planes.PlanesChanged += e => Events.Add((w.Engine.Time.FrameCount, e));
        public List<ARPlane> Added => Events.SelectMany(e => e.args.Added).ToList();
        public List<ARPlane> Updated => Events.SelectMany(e => e.args.Updated).ToList();
        public List<ARPlane> Removed => Events.SelectMany(e => e.args.Removed).ToList();
    }

    /// <summary>Tracking from a phone held 1.4 m up, looking straight down at the bare floor at (x, z).</summary>
    private static PlaneLog TrackLookingDown(ARWorld w, float x, float z)
    {
        // The pose must be set before tracking starts, because it becomes the origin of session
        // space. The log is attached before the start too, so that the first additions are not
        // missed.
        w.Device.SetPose(new Vector3(x, 1.4f, z), new Vector3(90, 0, 0));
        var log = new PlaneLog(w);
        w.StartTracking();
        return log;
    }

    [Fact]
    public void FloorInViewBecomesAPlaneAfterHalfASecondNotBefore()
    {
        using var w = new ARWorld();
        var log = TrackLookingDown(w, -1.5f, -1.5f);
        // The two waits straddle the half second: nothing at 0.4 s, one plane by 0.55 s.
        w.Seconds(0.4f);
        Assert.Empty(log.Added);
        w.Seconds(0.15f);
        var plane = Assert.Single(log.Added);

        Assert.Equal(PlaneAlignment.HorizontalUp, plane.Alignment);
        Assert.Equal(PlaneClassification.Floor, plane.Classification);
        Assert.True(plane.TrackableId.IsValid);
        Assert.Same(plane, w.Planes.GetPlane(plane.TrackableId));
        // Session space starts at the device: the floor is 1.4 m below, right under the camera.
        Assert.Equal(-1.4f, plane.Center.y, 3);
        Assert.Equal(0f, plane.Center.x, 1);
        Assert.Equal(0f, plane.Center.z, 1);
        Assert.True((plane.Normal - Vector3.Up).Magnitude < 1e-4f);
        Assert.StartsWith("ARPlane ", plane.Object.Name);
        Assert.Same(w.Origin.TrackablesParent, plane.Transform.Parent);
    }

    [Fact]
    public void SweepingTheFloorGrowsThePolygonWithUpdates()
    {
        using var w = new ARWorld();
        var log = TrackLookingDown(w, -2f, -1.5f);
        w.Seconds(0.6f);
        var plane = Assert.Single(log.Added);
        // Clockwise boundaries have a negative signed area, so negating it gives a positive size
        // to compare.
        var firstArea = -Polygon2D.SignedArea(plane.Boundary);
        var firstSize = plane.Size;

        // 120 steps of 0.025 m move the device 3 m, from x = -2 to x = 1. Small steps keep
        // successive views overlapping, so the floor stays one plane.
        for (var i = 0; i < 120; i++)
        {
            w.Device.SetPose(w.Device.Position + new Vector3(3f / 120, 0, 0), new Vector3(90, 0, 0));
            w.Engine.Step();
        }

        // Growth has to arrive as updates to the same plane: a second addition or a removal would
        // mean the patch was split or replaced.
        Assert.Single(log.Added);
        Assert.Contains(plane, log.Updated);
        Assert.Empty(log.Removed);
        var area = -Polygon2D.SignedArea(plane.Boundary);
        Assert.True(area > firstArea * 3, $"area {area} should have grown well past {firstArea}");
        // The sweep is 3 m long, so requiring 2.5 m of extra width leaves 0.5 m for sampling. The
        // depth must stay as it was, since the device moves only along x.
        Assert.True(plane.Size.x > firstSize.x + 2.5f, $"width {plane.Size.x} should have grown by the sweep");
        Assert.Equal(firstSize.y, plane.Size.y, 1);
        // The boundary is clockwise seen from the front, centred on the plane, and stays on the floor.
        Assert.True(Polygon2D.SignedArea(plane.Boundary) < 0);
        Assert.All(plane.Boundary, p => Assert.True(MathF.Abs(p.x) <= plane.Extents.x + 1e-4f && MathF.Abs(p.y) <= plane.Extents.y + 1e-4f));
        Assert.True(plane.Size.x <= 6f && plane.Size.y <= 5f);
    }

    [Fact]
    public void PolygonCoversWhatTheCameraSeesOfTheFloorToTheEdgesOfTheView()
    {
        using var w = new ARWorld();
        // Straight down from 1.4 m over bare floor: the view's footprint is a rectangle whose
        // edges run through the middle of sample tiles, so every edge tile must be looked at.
        var log = TrackLookingDown(w, -1.5f, -1.5f);
        w.Seconds(0.6f);
        var plane = Assert.Single(log.Added);

        var view = w.Device.WorldCameraView;
        // Half the footprint is height times the tangent of half the view angle. With a 60° view,
        // for example, 1.4 × tan 30° is about 0.81 m. The aspect ratio then scales it to the half
        // width.
        var halfDepth = 1.4f * MathF.Tan(view.VerticalFieldOfView * Mathf.Deg2Rad * 0.5f);
        var footprint = new Vector2(halfDepth * view.Aspect, halfDepth);
        // Never past what was seen; at most one sample spacing (0.1 m) short of it.
        Assert.InRange(plane.Extents.x, footprint.x - 0.1f, footprint.x + 1e-3f);
        Assert.InRange(plane.Extents.y, footprint.y - 0.1f, footprint.y + 1e-3f);
        // Every floor point the camera sees, a step inside the view's edges, is inside the polygon.
        var centre = new Vector3(-1.5f, 0f, -1.5f);
        // The grid stops 0.1 m short of the view's edges, the same shortfall the extents are
        // allowed above, and its 0.05 m step is finer than the sample spacing.
        for (var x = -footprint.x + 0.1f; x <= footprint.x - 0.1f; x += 0.05f)
        for (var z = -footprint.y + 0.1f; z <= footprint.y - 0.1f; z += 0.05f)
        {
            var world = centre + new Vector3(x, 0, z);
            Assert.True(view.Contains(world), $"({x:F2}, {z:F2}) should be in view");
            // Subtracting the starting position turns a room point into session space; no rotation
            // is needed because the device started with zero heading. The trackables parent then
            // takes it to world space, and the plane's transform to the local x and z in which the
            // boundary is stored.
            var local = plane.Transform.InverseTransformPoint(w.Origin.TrackablesParent.TransformPoint(world - new Vector3(-1.5f, 1.4f, -1.5f)));
            Assert.True(Polygon2D.Contains(plane.Boundary, new Vector2(local.x, local.z)), $"seen floor at ({x:F2}, {z:F2}) is outside the polygon");
        }
    }

    [Fact]
    public void PlaneMeshFollowsTheBoundaryAndFacesTheNormal()
    {
        using var w = new ARWorld();
        w.Device.SetPose(new Vector3(-1.5f, 1.4f, -1.5f), new Vector3(90, 0, 0));
        w.StartTracking();
        w.Seconds(0.6f);
        var plane = Assert.Single(w.Planes.Trackables);
        var mesh = plane.Mesh;
        Assert.Same(mesh, plane.GetComponent<MeshFilter>().SharedMesh);
        Assert.Equal(plane.Boundary.Count, mesh.VertexCount);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // A simple polygon of n corners splits into n - 2 triangles of three indices each, so 4
        // corners give 6 indices.
        Assert.Equal((plane.Boundary.Count - 2) * 3, t.Length);
        for (var i = 0; i < t.Length; i += 3)
        {
            // The engine's rule: clockwise to a viewer means facing the viewer.
            var n = new Lumaron.Engine.Maths.Plane(v[t[i]], v[t[i + 1]], v[t[i + 2]]).normal;
            Assert.True(Vector3.Dot(n, Vector3.Up) > 0.99f, $"triangle {i / 3} faces {n}");
        }
    }

    [Theory]
    [InlineData(PlaneDetectionMode.Horizontal, true, false)]
    [InlineData(PlaneDetectionMode.Vertical, false, true)]
    [InlineData(PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical, true, true)]
    [InlineData(PlaneDetectionMode.None, false, false)]
    public void DetectionModeChoosesWhichSurfacesBecomePlanes(PlaneDetectionMode mode, bool floor, bool wall)
    {
        using var w = new ARWorld();
        // Looking at the foot of the north wall: floor and wall both in view.
        w.Device.SetPose(new Vector3(-2f, 1.2f, 0.5f), new Vector3(35, 0, 0));
        // The mode is requested before tracking starts, so no plane can be found under another
        // mode first.
        w.Planes.RequestedDetectionMode = mode;
        w.StartTracking();
        w.Seconds(0.8f);
        var found = w.Planes.Trackables.Select(p => p.Alignment).ToList();
        Assert.Equal(floor, found.Contains(PlaneAlignment.HorizontalUp));
        Assert.Equal(wall, found.Contains(PlaneAlignment.Vertical));
        if (wall)
        {
            // Single also proves that only one vertical plane came from this view.
            var north = w.Planes.Trackables.Single(p => p.Alignment == PlaneAlignment.Vertical);
            Assert.Equal(PlaneClassification.Wall, north.Classification);
            // The wall lies towards +z from the device, so a normal facing the room points along
            // -z, which is Back.
            Assert.True((north.Normal - Vector3.Back).Magnitude < 1e-3f, $"the wall faces the room, not {north.Normal}");
        }
    }

    [Fact]
    public void PlanesOfSurfacesNoLongerSeenStay()
    {
        using var w = new ARWorld();
        var log = TrackLookingDown(w, -1.5f, -1.5f);
        w.Seconds(0.6f);
        // A pitch of -80° points the camera almost straight up, taking the floor out of view for
        // far longer than detection needs.
        w.Device.SetPose(new Vector3(-1.5f, 1.4f, -1.5f), new Vector3(-80, 0, 0)); // at the (undetectable, absent) ceiling
        w.Seconds(5f);
        Assert.Single(w.Planes.Trackables);
        Assert.Empty(log.Removed);
    }

    [Fact]
    public void ResetRemovesEveryPlaneAndDetectionStartsOverFromTheNewPose()
    {
        using var w = new ARWorld();
        var log = TrackLookingDown(w, -1.5f, -1.5f);
        w.Seconds(0.6f);
        var first = Assert.Single(log.Added);

        // The device is lowered before the reset, so the new session takes its origin from this
        // pose.
        w.Device.SetPose(new Vector3(-1.5f, 1.0f, -1.5f), new Vector3(90, 0, 0));
        w.Session.Reset();
        w.Engine.Step();
        // The removal is announced during the step after Reset, and the session falls back to
        // initialising in that same step.
        Assert.Equal(new[] { first }, log.Removed);
        Assert.Empty(w.Planes.Trackables);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
        // The removed plane's object is checked for being dead only after one more step.
        w.Engine.Step();
        Assert.False(first.IsAlive);

        // One second covers both initialising again, about a third of a second, and the half
        // second of detection.
        w.Seconds(1f);
        var second = Assert.Single(w.Planes.Trackables);
        Assert.NotEqual(first.TrackableId, second.TrackableId);
        Assert.Equal(-1.0f, second.Center.y, 3); // the session now starts 1 m above the floor
    }
}
