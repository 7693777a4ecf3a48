/*
 * Checks the mesh pieces and faces that the AR managers report for a small simulated room. Each
 * test builds an ARWorld, subscribes to or reads a manager, starts tracking and then advances time
 * with Seconds, Step or Steps, since changes arrive only as the engine steps. The face tests also
 * switch the requested camera or move the face through the device's environment, and compare the
 * added and removed lists afterwards. The last test needs no world and checks the two fixed face
 * layouts by their geometry.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.Tests.AR;

public class MeshAndFaceTests
{
    /// <summary>
    /// The crate is 0.6 high with its centre at 0.3, so it stands on the floor. The face lies 0.4 m
    /// in front of the front camera, a distance the face tests rely on.
    /// </summary>
    private const string BoxRoom = """
    {
      "surfaces": [ { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] } ],
      "meshes": [ { "name": "crate", "size": [0.8, 0.6, 0.5], "position": [0, 0.3, 1.5] } ],
      "face": { "position": [0, 0, 0.4] }
    }
    """;

    /// <summary>
    /// Covers the life of a piece: none after 0.4 s, some by 0.6 s, and after DestroyAllMeshes new
    /// pieces under new ids.
    /// </summary>
    [Fact]
    public void MeshPiecesAreNamedByTheirIdAndComeBackWithNewIdsAfterBeingDestroyed()
    {
        using var w = new ARWorld(BoxRoom);
        var added = new List<MeshFilter>();
        w.Meshes.MeshesChanged += e => added.AddRange(e.Added);
        w.Device.SetPose(new Vector3(0, 1.4f, 0), Quaternion.Identity);
        w.Device.LookAt(new Vector3(0, 0.3f, 1.5f));
        w.StartTracking();
        w.Seconds(0.4f);
        Assert.Empty(added);
        w.Seconds(0.2f);
        Assert.NotEmpty(added);

        foreach (var piece in added)
        {
            // The object's name is the word Mesh, a space and the id. Parsing that id and printing
            // it again must give the same text, so code can get from a name to its piece.
            var words = piece.Object.Name.Split(' ');
            Assert.Equal(2, words.Length);
            Assert.Equal("Mesh", words[0]);
            Assert.True(TrackableId.TryParse(words[1], out var pieceId));
            Assert.Equal(pieceId, ARMeshManager.IdOf(piece));
            Assert.Equal(words[1], pieceId.ToString());
        }
        var id = ARMeshManager.IdOf(added[0]);

        // The manager's list is empty at once, but the objects are checked only after the next
        // step.
        w.Meshes.DestroyAllMeshes();
        Assert.Empty(w.Meshes.Meshes);
        w.Engine.Step();
        Assert.All(added, p => Assert.False(p.IsAlive));
        w.Seconds(0.6f);
        Assert.NotEmpty(w.Meshes.Meshes);
        // An id kept from before the destruction must not match a new piece.
        Assert.DoesNotContain(w.Meshes.Meshes, p => ARMeshManager.IdOf(p) == id);
    }

    [Fact]
    public void WithoutMeshingSupportNoPiecesAppear()
    {
        using var w = new ARWorld(BoxRoom, profile: "basic");
        Assert.False(ARMeshManager.IsSupported);
        w.Device.SetPose(new Vector3(0, 1.4f, 0), Quaternion.Identity);
        w.Device.LookAt(new Vector3(0, 0.3f, 1.5f));
        w.StartTracking();
        // Longer than the 0.6 s in which a supported device shows its first pieces, so an empty
        // list is not just a result of looking too early.
        w.Seconds(1f);
        Assert.Empty(w.Meshes.Meshes);
    }

    /// <summary>
    /// The vertex count depends on the platform: 468 on Android, 1220 on iPhone.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 468)]
    [InlineData(RuntimePlatform.IPhonePlayer, 1220)]
    public void TheFrontCameraTracksTheUsersFaceEveryFrameWithThePlatformsMesh(RuntimePlatform platform, int vertices)
    {
        using var w = new ARWorld(BoxRoom, platform: platform);
        var added = new List<ARFace>();
        var removed = new List<ARFace>();
        w.Faces.FacesChanged += e => { added.AddRange(e.Added); removed.AddRange(e.Removed); };
        w.StartTracking();
        w.Seconds(0.2f);
        Assert.Empty(added); // the rear camera sees no face

        // This is only a request; the current direction and the added face are checked after the
        // step that applies it.
        w.CameraManager.RequestedFacingDirection = CameraFacingDirection.User;
        w.Engine.Step();
        var face = Assert.Single(added);
        Assert.Equal(CameraFacingDirection.User, w.CameraManager.CurrentFacingDirection);
        Assert.Equal(vertices, face.Vertices.Count);
        Assert.Equal(vertices, face.Mesh.VertexCount);
        Assert.Same(face.Mesh, face.GetComponent<MeshFilter>().SharedMesh);
        var updates = 0;
        face.Updated += _ => updates++;
        w.Engine.Steps(5);
        // One update for each of the five steps, although the face doesn't move.
        Assert.Equal(5, updates);

        // 0.4 m in front of the AR camera (now the front camera), looking back at it.
        var cam = w.CameraManager.Transform;
        Assert.Equal(0.4f, (face.Transform.Position - cam.Position).Magnitude, 3);
        // Both vectors have length 1, so a dot product under −0.99 puts them within about 8° of
        // exactly opposite.
        Assert.True(Vector3.Dot(face.Transform.Forward, cam.Forward) < -0.99f);

        w.CameraManager.RequestedFacingDirection = CameraFacingDirection.World;
        w.Engine.Step();
        Assert.Equal(new[] { face }, removed);
    }

    /// <summary>
    /// Each row is a place and whether the face stays tracked there. Only the 40° turn keeps it, so
    /// the limit lies between 40° and 80°. The texts must match the switch in the test, where an
    /// unknown one falls through to taking the face out of view.
    /// </summary>
    public static TheoryData<string, bool> FacePlaces => new()
    {
        { "turned 40°", true },
        { "turned 80°", false },
        { "turned away", false },
        { "0.5 m to the side", false },
        { "2 m away", false },
        { "out of view", false },
    };

    [Theory, MemberData(nameof(FacePlaces))]
    public void AFaceLeavingTheFrontCamerasViewIsRemovedAndComesBackAsANewFace(string place, bool kept)
    {
        using var w = new ARWorld(BoxRoom, platform: RuntimePlatform.IPhonePlayer);
        var added = new List<ARFace>();
        var removed = new List<ARFace>();
        w.Faces.FacesChanged += e => { added.AddRange(e.Added); removed.AddRange(e.Removed); };
        w.CameraManager.RequestedFacingDirection = CameraFacingDirection.User;
        w.StartTracking();
        w.Engine.Step();
        var first = Assert.Single(added);

        var room = w.Device.Environment;
        var home = room.Face.PoseFromFrontCamera;
        // Multiplying on the right turns the face about its own up axis and leaves its position
        // alone.
        Pose Turned(float deg) => new(home.position, home.rotation * Quaternion.AngleAxis(deg, Vector3.Up));
        Assert.True(place switch
        {
            "turned 40°" => room.MoveFace(Turned(40)),
            "turned 80°" => room.MoveFace(Turned(80)),
            "turned away" => room.MoveFace(Turned(180)),
            "0.5 m to the side" => room.MoveFace(new Pose(new Vector3(0.5f, 0, 0.4f), home.rotation)),
            "2 m away" => room.MoveFace(new Pose(new Vector3(0, 0, 2f), home.rotation)),
            _ => room.SetFaceInView(false),
        });
        w.Engine.Steps(2);
        // A lost face is reported removed exactly once, and a kept one not at all; in both cases
        // nothing new may have been added yet.
        Assert.Equal(kept ? Array.Empty<ARFace>() : new[] { first }, removed);
        Assert.Single(added);
        if (kept)
        {
            // The tracked face turns with the user's: 40° from looking straight back at the camera.
            var cam = w.CameraManager.Transform;
            // Looking straight back is 180° from the camera's forward, and a 40° turn leaves 140°,
            // compared to the whole degree.
            Assert.Equal(140f, Vector3.Angle(first.Transform.Forward, cam.Forward), 0);
            return;
        }

        Assert.True(room.MoveFace(home));
        w.Engine.Step();
        Assert.Equal(2, added.Count);
        // Tracking doesn't resume on the old object, so code holding the first face has to take
        // the new one from the event.
        Assert.NotSame(first, added[1]);
        Assert.Equal(1220, added[1].Vertices.Count);
    }

    [Fact]
    public void FaceLayoutsHaveTheirCountsAndAConsistentShape()
    {
        foreach (var (layout, count) in new[] { (FaceMeshLayout.Compact, 468), (FaceMeshLayout.Detailed, 1220) })
        {
            Assert.Same(layout, FaceMeshLayout.ForVertexCount(count));
            var v = layout.Vertices;
            var t = layout.Triangles;
            Assert.Equal(count, v.Length);
            Assert.Equal(count, layout.Uv.Length);
            Assert.Equal(count, t.Distinct().Count()); // every vertex is on a triangle
            Assert.All(t, i => Assert.InRange(i, 0, count - 1));

            // The hairline row is the top of the face and each entry of the row below sits under it.
            var top = layout.TopEdge;
            var below = layout.SecondRow;
            Assert.Equal(top.Count, below.Count);
            // Twice the row length in distinct indices means that no vertex repeats within a row
            // or belongs to both.
            Assert.Equal(top.Count * 2, top.Concat(below).Distinct().Count());
            var highest = v.Max(p => p.y);
            for (var k = 0; k < top.Count; k++)
            {
                Assert.Equal(highest, v[top[k]].y, 4);
                Assert.True(v[below[k]].y < v[top[k]].y);
                // Only to one decimal: the lower row follows the upper one roughly, while the
                // heights along the top must agree to four.
                Assert.Equal(v[top[k]].x, v[below[k]].x, 1);
                if (k > 0) Assert.True(v[top[k]].x > v[top[k - 1]].x, "the row runs from one side to the other");
            }
            Assert.Equal(layout.ForeheadCentre, top[top.Count / 2]);
            Assert.True(v[layout.ForeheadCentre].y > v[layout.NoseTip].y && v[layout.NoseTip].y > v[layout.Chin].y);
            Assert.Equal(v.Max(p => p.z), v[layout.NoseTip].z, 3);
            Assert.Equal(v.Min(p => p.y), v[layout.Chin].y, 4);

            // Triangles face out of the face (towards +z) on the whole.
            var facing = 0f;
            // Adds up the z part of each triangle's unit normal, which is 1 when it faces straight
            // out. The average must exceed 0.5, so single triangles, as at the sides of the nose,
            // may turn away.
            for (var i = 0; i < t.Length; i += 3)
                facing += new Lumaron.Engine.Maths.Plane(v[t[i]], v[t[i + 1]], v[t[i + 2]]).normal.z;
            Assert.True(facing / (t.Length / 3) > 0.5f);
        }
        // A count that belongs to neither layout gives null, not the nearest one.
        Assert.Null(FaceMeshLayout.ForVertexCount(500));
    }
}
