/*
 * Checks that scene meshes hold only geometry the device has seen, and that meshes and planes
 * follow boxes being moved or removed. The test room has two boxes, each with a named surface 2 mm
 * above its top, so a vertex's height tells whether it came from the box or from the surface. Mesh
 * vertices are taken from piece space through session space back into the room, where OnBox
 * compares them with the box poses. The second test clears its event lists before each change, so
 * that what follows belongs to that change alone.
 */
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Platform.Tests.AR;

/// <summary>Scene reconstruction on the simulated device: pieces from what was seen, following the room as it changes.</summary>
public class ReconstructionTests
{
    // A crate on the floor with a seat on it, and a lamp box on its own high up (its cube of the
    // room holds nothing else), with a top surface of its own.
    private const string Room = """
    {
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] },
        { "name": "seat", "kind": "other", "size": [0.8, 0.5], "position": [0, 0.602, 1.5], "box": "crate" },
        { "name": "lamp-top", "kind": "other", "size": [0.4, 0.4], "position": [0.6, 1.402, 1.5], "box": "lamp" }
      ],
      "meshes": [
        { "name": "crate", "size": [0.8, 0.6, 0.5], "position": [0, 0.3, 1.5] },
        { "name": "lamp", "size": [0.4, 0.4, 0.4], "position": [0.6, 1.2, 1.5] }
      ]
    }
    """;

    /// <summary>
    /// Stands 2 m up and aims at x = 0.3, midway between the crate at x = 0 and the lamp at x =
    /// 0.6, so that both are in view. Tracking has already begun on return, and the caller disposes
    /// the world.
    /// </summary>
    private static ARWorld LookingAtTheBoxes()
    {
        var w = new ARWorld(Room);
        w.Device.SetPose(new Vector3(0.3f, 2.0f, -0.8f), Quaternion.Identity);
        w.Device.LookAt(new Vector3(0.3f, 0.7f, 1.5f));
        w.StartTracking();
        return w;
    }

    /// <summary>A piece's vertices in the room (environment space).</summary>
    private static IEnumerable<Vector3> RoomVertices(ARWorld w, MeshFilter piece) =>
        piece.SharedMesh.Vertices.Select(v => w.Device.SessionOrigin.TransformPoint(piece.Transform.TransformPoint(v)));

    /// <summary>
    /// Works in the box's own space, so a turned box needs no special case. A point must be within
    /// the half sizes and also on at least one face. The crate's half sizes are (0.4, 0.3, 0.25):
    /// local (0.1, 0.3, 0) is on its top, (0.1, 0, 0) is inside and fails, and (0.9, 0.3, 0) is
    /// level with the top but beyond it and fails.
    /// </summary>
    private static bool OnBox(MeshPiece b, Vector3 p, float tolerance = 1e-3f)
    {
        var l = b.Pose.InverseTransformPoint(p);
        var h = b.Size * 0.5f;
        var inside = MathF.Abs(l.x) <= h.x + tolerance && MathF.Abs(l.y) <= h.y + tolerance && MathF.Abs(l.z) <= h.z + tolerance;
        var onFace = MathF.Abs(MathF.Abs(l.x) - h.x) <= tolerance || MathF.Abs(MathF.Abs(l.y) - h.y) <= tolerance || MathF.Abs(MathF.Abs(l.z) - h.z) <= tolerance;
        return inside && onFace;
    }

    /// <summary>
    /// Three indices make one triangle, summed over the current pieces.
    /// </summary>
    private static int Triangles(ARWorld w) => w.Meshes.Meshes.Sum(p => p.SharedMesh.Triangles.Length / 3);

    [Fact]
    public void Pieces_hold_what_was_seen_of_floor_and_boxes_and_grow_as_more_is_seen()
    {
        using var w = LookingAtTheBoxes();
        var updated = new List<MeshFilter>();
        w.Meshes.MeshesChanged += e => updated.AddRange(e.Updated);
        w.Seconds(0.3f);
        Assert.Empty(w.Meshes.Meshes); // not before the detection time
        w.Seconds(1f);
        Assert.NotEmpty(w.Meshes.Meshes);

        var env = w.Device.Environment;
        var crate = env.FindBox("crate");
        var lamp = env.FindBox("lamp");
        var onBoxes = 0;
        foreach (var piece in w.Meshes.Meshes)
        {
            var mesh = piece.SharedMesh;
            foreach (var p in RoomVertices(w, piece))
            {
                var onFloor = MathF.Abs(p.y) < 1e-3f;
                Assert.True(onFloor || OnBox(crate, p) || OnBox(lamp, p), $"vertex {p} lies on nothing in the room");
                // At least one vertex must be off the floor, or the checks here would pass with no
                // box reconstructed.
                if (!onFloor) onBoxes++;
                // The seat and the lamp's top lie on their boxes: only the boxes' tops are there.
                Assert.False(MathF.Abs(p.y - 0.602f) < 1e-3f || MathF.Abs(p.y - 1.402f) < 1e-3f, $"vertex {p} is on a surface that is part of a box");
            }
            // Triangles face the way their normals say (out of the box, up from the floor).
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                // The winding gives the geometric normal, which is compared with the stored normal
                // of the triangle's first vertex.
                var n = new Lumaron.Engine.Maths.Plane(v[t[i]], v[t[i + 1]], v[t[i + 2]]).normal;
                Assert.True(Vector3.Dot(n, mesh.Normals[t[i]]) > 0.99f, $"triangle {i / 3} of {piece.Object.Name} faces away from its normal");
            }
        }
        Assert.True(onBoxes > 0, "the boxes in view are reconstructed");

        var before = Triangles(w);
        var pieces = w.Meshes.Meshes.Count;
        w.Device.LookAt(new Vector3(-1.5f, 0f, 0.5f));
        w.Seconds(1.5f);
        Assert.True(Triangles(w) > before, "more floor seen, more triangles");
        Assert.True(w.Meshes.Meshes.Count > pieces || updated.Count > 0);
    }

    [Fact]
    public void A_box_taken_away_or_moved_removes_and_updates_its_pieces_and_loses_its_surfaces_planes()
    {
        using var w = LookingAtTheBoxes();
        var planeEvents = new List<ARPlanesChangedEventArgs>();
        var meshEvents = new List<ARMeshesChangedEventArgs>();
        w.Planes.PlanesChanged += planeEvents.Add;
        w.Meshes.MeshesChanged += meshEvents.Add;
        w.Seconds(2f);
        var env = w.Device.Environment;
        var crate = env.FindBox("crate");
        var lamp = env.FindBox("lamp");
        // Finds a plane by its height in the room, within 1 cm, or returns null. It looks at the
        // current planes on each call, so calling it again after a change can give a different
        // plane.
        ARPlane PlaneAt(float y) => w.Planes.Trackables.FirstOrDefault(p => MathF.Abs(w.Device.SessionOrigin.TransformPoint(p.Transform.Position).y - y) < 0.01f);
        var floorPlane = PlaneAt(0f);
        var seatPlane = PlaneAt(0.602f);
        var lampPlane = PlaneAt(1.402f);
        Assert.NotNull(floorPlane);
        Assert.NotNull(seatPlane);
        Assert.NotNull(lampPlane);
        // The lamp's piece holds nothing else, so every one of its vertices is on the lamp. That
        // is why removing the lamp should remove the whole piece rather than update it.
        var lampPiece = Assert.Single(w.Meshes.Meshes, p => RoomVertices(w, p).All(v => OnBox(lamp, v)));
        // The height limit leaves out floor vertices: the crate's bottom face is at y = 0, so
        // floor beneath it would also count as on the box.
        var cratePieces = w.Meshes.Meshes.Where(p => RoomVertices(w, p).Any(v => v.y > 0.01f && OnBox(crate, v))).ToList();
        Assert.NotEmpty(cratePieces);

        planeEvents.Clear();
        meshEvents.Clear();
        Assert.True(env.RemoveBox("lamp"));
        // A single step must carry the removal through to both the meshes and the planes.
        w.Engine.Step();
        Assert.Equal(new[] { lampPiece }, meshEvents.SelectMany(e => e.Removed));
        Assert.Empty(meshEvents.SelectMany(e => e.Updated)); // the other pieces had nothing of the lamp
        Assert.Equal(new[] { lampPlane }, planeEvents.SelectMany(e => e.Removed));
        Assert.False(env.RemoveBox("lamp"));

        planeEvents.Clear();
        meshEvents.Clear();
        // Read before the move, because the check for leftovers below needs the old footprint.
        var oldCrate = crate.Pose;
        Assert.True(env.MoveBox("crate", new Pose(new Vector3(-1.5f, 0.3f, 1.5f), Quaternion.Identity)));
        // The seat is tied to the crate and moves with it, staying 0.302 m above the crate's
        // centre.
        Assert.Equal(new Vector3(-1.5f, 0.602f, 1.5f), env.FindSurface("seat").Pose.position);
        w.Engine.Step();
        Assert.Equal(new[] { seatPlane }, planeEvents.SelectMany(e => e.Removed));
        // The floor belongs to no box, so its plane outlives the move.
        Assert.True(floorPlane.IsAlive);
        // A piece that held part of the crate may keep other geometry and be updated, or be left
        // empty and be removed; either counts.
        var changed = meshEvents.SelectMany(e => e.Updated.Concat(e.Removed)).ToList();
        Assert.All(cratePieces, p => Assert.Contains(p, changed));
        // No vertex above the floor may remain within the crate's old half sizes, 0.4 m by 0.25 m.
        // Floor vertices there are allowed.
        foreach (var piece in w.Meshes.Meshes)
            Assert.DoesNotContain(RoomVertices(w, piece), v => v.y > 0.01f && MathF.Abs(v.x - oldCrate.position.x) < 0.4f && MathF.Abs(v.z - oldCrate.position.z) < 0.25f);

        // The seat where the crate now stands is found again once it is seen there.
        w.Device.LookAt(new Vector3(-1.5f, 0.6f, 1.5f));
        w.Seconds(1.5f);
        Assert.NotNull(PlaneAt(0.602f));
        // The seat gets a new plane at its new place; the removed one does not come back.
        Assert.NotSame(seatPlane, PlaneAt(0.602f));
        Assert.Contains(w.Meshes.Meshes, p => RoomVertices(w, p).Any(v => v.y > 0.01f && OnBox(crate, v)));
    }
}
