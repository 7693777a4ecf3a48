using Lumaron.Platform.AR;

namespace Lumaron.Platform.Tests.AR;

public class RaycastTests
{
    private static Vector2 ScreenCentre(ARWorld w) => new(w.Engine.Screen.Width / 2f, w.Engine.Screen.Height / 2f);

    /// <summary>Looking down at bare floor until its plane is found, then detection is stopped.</summary>
    private static ARPlane DetectFloorPatch(ARWorld w)
    {
        w.Device.SetPose(new Vector3(-1.5f, 1.4f, -1.5f), new Vector3(90, 0, 0));
        w.StartTracking();
        w.Seconds(0.6f);
        w.Planes.RequestedDetectionMode = PlaneDetectionMode.None;
        return Assert.Single(w.Planes.Trackables);
    }

    [Fact]
    public void ScreenCentreHitsTheFloorBelowWithinItsPolygon()
    {
        using var w = new ARWorld();
        var floor = DetectFloorPatch(w);
        var hits = new List<ARRaycastHit>();
        Assert.True(w.Raycasts.Raycast(ScreenCentre(w), hits));
        var hit = Assert.Single(hits);
        Assert.Equal(TrackableType.PlaneWithinPolygon, hit.HitType);
        Assert.Equal(floor.TrackableId, hit.TrackableId);
        Assert.Same(floor, hit.Trackable);
        Assert.Equal(1.4f, hit.Distance, 3);
        Assert.Equal(-1.4f, hit.Pose.position.y, 3);
        Assert.True((hit.Pose.Up - Vector3.Up).Magnitude < 1e-3f);
    }

    [Theory]
    [InlineData(TrackableType.PlaneWithinPolygon, false)]
    [InlineData(TrackableType.PlaneWithinBounds, false)]
    [InlineData(TrackableType.PlaneWithinInfinity, true)]
    [InlineData(TrackableType.Planes, true)]
    public void OutsideThePolygonOnlyTheUnboundedPlaneIsHit(TrackableType mask, bool hit)
    {
        using var w = new ARWorld();
        DetectFloorPatch(w);
        // Two metres to the side: the floor is there, its detected patch is not.
        w.Device.SetPose(new Vector3(0.5f, 1.4f, -1.5f), new Vector3(90, 0, 0));
        w.Engine.Step();
        var hits = new List<ARRaycastHit>();
        Assert.Equal(hit, w.Raycasts.Raycast(ScreenCentre(w), hits, mask));
        Assert.Equal(hit ? 1 : 0, hits.Count);
        if (hit) Assert.Equal(TrackableType.PlaneWithinInfinity, hits[0].HitType);
    }

    [Fact]
    public void ScreenPointsLeadOffCentreRaysThroughTheDeviceLens()
    {
        using var w = new ARWorld();
        DetectFloorPatch(w);
        var hits = new List<ARRaycastHit>();
        // A point near the top of the screen: with the camera pointing down, that is ahead (+z),
        // at 1.4 × tan(half the field of view × 0.8) from the centre.
        var screen = w.Engine.Screen;
        Assert.True(w.Raycasts.Raycast(new Vector2(screen.Width / 2f, screen.Height * 0.9f), hits));
        var half = w.Device.Profile.VerticalFieldOfView / 2 * Mathf.Deg2Rad;
        var expected = 1.4f * 0.8f * MathF.Tan(half);
        Assert.Equal(expected, hits[0].Pose.position.z, 2);
        Assert.Equal(0f, hits[0].Pose.position.x, 3);
    }

    [Fact]
    public void HitsComeNearestFirstTableAboveFloor()
    {
        using var w = new ARWorld();
        // Walk over the table looking down: the floor is seen on both sides, the table on top.
        w.Device.SetPose(new Vector3(0, 2f, -1.6f), new Vector3(90, 0, 0));
        w.StartTracking();
        for (var i = 0; i < 240; i++)
        {
            w.Device.SetPose(w.Device.Position + new Vector3(0, 0, 3.2f / 240), new Vector3(90, 0, 0));
            w.Engine.Step();
        }
        Assert.Equal(2, w.Planes.TrackableCount);

        w.Device.SetPose(new Vector3(0, 2f, 0), new Vector3(90, 0, 0));
        w.Engine.Step();
        var hits = new List<ARRaycastHit>();
        // The ray starts where the session began (−1.6 m along z), so use a world ray straight down over the table.
        var start = w.CameraManager.Transform.Position;
        Assert.True(w.Raycasts.Raycast(new Ray(start, Vector3.Down), hits));
        Assert.Equal(2, hits.Count);
        Assert.Equal(PlaneClassification.Table, ((ARPlane)hits[0].Trackable).Classification);
        Assert.Equal(PlaneClassification.Floor, ((ARPlane)hits[1].Trackable).Classification);
        Assert.Equal(1.25f, hits[0].Distance, 2);
        Assert.Equal(2f, hits[1].Distance, 2);
    }

    [Fact]
    public void PlanesAreNotHitFromBehind()
    {
        using var w = new ARWorld();
        DetectFloorPatch(w);
        var hits = new List<ARRaycastHit>();
        var below = new Vector3(0, -2f, 0); // session space: under the floor, looking up
        Assert.False(w.Raycasts.Raycast(new Ray(below, Vector3.Up), hits, TrackableType.Planes));
    }
}
