/*
 * Checks that outline components draw a detected plane's boundary as a closed line and keep it
 * right while the plane grows. A plane template carrying two outlines is handed to the plane
 * manager, the simulated device looks down until one plane appears, and both lines are compared
 * with the boundary. The device then slides sideways and the same comparison runs again.
 */
using Lumaron.Engine;
using Lumaron.Platform.AR;

namespace Lumaron.Platform.Tests.AR;

public class PlaneOutlineTests
{
    [Fact]
    public void A_template_plane_outlines_its_boundary_and_follows_it_as_it_grows()
    {
        using var w = new ARWorld();
        // The template: the plane's own outline, and a second one on its first child.
        var template = new ObjectTemplate("Plane");
        template.Root.AddComponent<ARPlane>();
        template.Root.AddComponent<MeshFilter>();
        template.Root.AddComponent<LineRenderer>();
        template.Root.AddComponent<ARPlaneOutline>();
        var child = ObjectTemplate.CreateChild(template.Root, "Selected");
        child.AddComponent<LineRenderer>();
        child.AddComponent<ARPlaneOutline>().lift = 0.004f;
        w.Planes.PlanePrefab = template;
        w.Planes.RequestedDetectionMode = PlaneDetectionMode.Horizontal;

        w.Device.SetPose(new Vector3(-2f, 1.4f, -1.5f), new Vector3(90, 0, 0));
        w.StartTracking();
        w.Seconds(0.6f);
        var plane = Assert.Single(w.Planes.Trackables);

        void AssertOutlines(string when)
        {
            foreach (var (line, lift) in new[] { (plane.GetComponent<LineRenderer>(), 0.002f), (plane.Transform.GetChild(0).Object.GetComponent<LineRenderer>(), 0.004f) })
            {
                // Points are in the plane's own space, so each 2D corner (x, y) becomes (x, lift,
                // y), with lift as the height above the plane.
                Assert.False(line.UseWorldSpace);
                var points = line.GetPositions();
                Assert.True(points.Length == plane.Boundary.Count + 1, $"{when}: {points.Length} points for {plane.Boundary.Count} corners");
                for (var i = 0; i < plane.Boundary.Count; i++)
                    Assert.Equal(new Vector3(plane.Boundary[i].x, lift, plane.Boundary[i].y), points[i]);
                Assert.Equal(points[0], points[^1]); // closed
            }
        }
        AssertOutlines("first seen");
        var corners = plane.Boundary.Count;
        // The boundary runs clockwise, which gives a negative signed area, so the sign is flipped.
        var area = -Polygon2D.SignedArea(plane.Boundary);

        // Sixty steps of 2/60 m carry the device 2 m along x.
        for (var i = 0; i < 60; i++)
        {
            w.Device.SetPose(w.Device.Position + new Vector3(2f / 60, 0, 0), new Vector3(90, 0, 0));
            w.Engine.Step();
        }
        Assert.True(-Polygon2D.SignedArea(plane.Boundary) > area * 2, "the plane did not grow");
        AssertOutlines("grown");
    }
}
