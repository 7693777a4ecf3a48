/*
 * Checks the band of mesh that ProceduralForehead adds above a tracked face, for the two face
 * layouts with 468 and 1220 vertices. The first tests verify the tables of edge vertices against
 * the simulated face, then the band grown from them, the mesh that joins band and face, and the
 * scale and decay settings. They use Rig, a scene put together by hand, and call Frankenstein or
 * GenForehead directly. The tracking test instead lets a simulated device find and lose a face and
 * watches the mesh being rebuilt.
 */
using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.Module.Tests.Avatar;

public class ProceduralForeheadTests
{
    public static TheoryData<int> Layouts => new() { 468, 1220 };

    /// <summary>
    /// Only 1220 selects the first pair of tables; any other count gets the second, so callers must
    /// pass one of the two known layouts. Entry k of both rows belongs to the same column.
    /// </summary>
    private static (int[] edge, int[] below) Rows(int count) => count == 1220
        ? (ProceduralForehead._IOS_FACE_edgeVerts, ProceduralForehead._IOS_FACE_edgeVerts2)
        : (ProceduralForehead._ANDROID_FACE_edgeVerts, ProceduralForehead._ANDROID_FACE_edgeVerts2);

    /// <summary>
    /// A minimal scene with a face object and a forehead object. The engine is a field initialiser,
    /// so it exists before the constructor body creates scene objects. Nothing is built until a
    /// test calls the forehead.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineRuntime Engine = new();
        public readonly List<LogEntry> Logs = new();
        public readonly ProceduralForehead Forehead;
        public readonly Mesh Face;
        public readonly MeshRenderer FaceRenderer;

        public Rig(Mesh face)
        {
            Engine.Log.AddSink(e => { lock (Logs) Logs.Add(e); });
            Face = face;
            var faceObject = new SceneObject("face");
            faceObject.AddComponent<MeshFilter>().SharedMesh = face;
            // Kept in a field because building the combined mesh must switch this renderer off, or
            // the face would be drawn twice.
            FaceRenderer = faceObject.AddComponent<MeshRenderer>();
            var holder = new SceneObject("forehead");
            var filter = holder.AddComponent<MeshFilter>();
            holder.AddComponent<MeshRenderer>();
            Forehead = holder.AddComponent<ProceduralForehead>();
            Forehead._faceMesh = faceObject.GetComponent<MeshFilter>();
            Forehead._foreheadMesh = filter;
        }

        /// <summary>
        /// Read afresh on each use, since the forehead puts its own mesh into the filter when it
        /// runs.
        /// </summary>
        public Mesh Combined => Forehead._foreheadMesh.SharedMesh;
        public void Dispose() => Engine.Dispose();
    }

    private static Mesh FaceMesh(FaceMeshLayout layout) =>
        new() { Vertices = layout.Vertices, Uv = layout.Uv, Triangles = layout.Triangles };

    [Theory, MemberData(nameof(Layouts))]
    public void TheEdgeRowsLieAlongTheTopEdgeOfTheSimulatedFaceLeftToRightWithTattooUvs(int count)
    {
        var layout = FaceMeshLayout.ForVertexCount(count);
        var v = layout.Vertices;
        var uv = layout.Uv;
        var (edge, below) = Rows(count);
        Assert.Equal(count == 1220 ? 23 : 13, edge.Length);

        // Edges used by exactly one triangle are the mesh's border; the top row's links must be among them.
        var uses = new Dictionary<(int, int), int>();
        var t = layout.Triangles;
        for (var i = 0; i < t.Length; i += 3)
            for (var e = 0; e < 3; e++)
            {
                int a = t[i + e], b = t[i + (e + 1) % 3];
                // The smaller index goes first, so a link counts as the same one whichever way a
                // triangle runs through it: triangle 5, 2, 9 yields (2, 5), (2, 9) and (5, 9).
                var key = (Math.Min(a, b), Math.Max(a, b));
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }

        var highest = v.Max(p => p.y);
        for (var k = 0; k < edge.Length; k++)
        {
            Assert.Equal(highest, v[edge[k]].y, 4);                           // the top of the face
            Assert.True(v[below[k]].y < v[edge[k]].y - 0.001f);              // the row below sits under it ...
            // Picks the edge vertex closest in x to the lower one; if the tables were shifted
            // against each other by one entry, a neighbour would win.
            var nearest = edge.OrderBy(e => MathF.Abs(v[e].x - v[below[k]].x)).First();
            Assert.Equal(edge[k], nearest);                                     // ... in the same column
            Assert.True(uses.ContainsKey((Math.Min(edge[k], below[k]), Math.Max(edge[k], below[k]))), $"column {k} is not linked");
            Assert.True(uv[edge[k]].y > uv[below[k]].y, "the tattoo's picture runs up the face");
            Assert.InRange(uv[edge[k]].x, 0f, 1f);
            if (k == 0) continue;
            Assert.True(v[edge[k]].x > v[edge[k - 1]].x, "left to right");
            Assert.True(uv[edge[k]].x > uv[edge[k - 1]].x);
            // A count of one puts the link on the mesh's border; zero would mean that the two
            // vertices are not joined at all.
            Assert.Equal(1, uses.GetValueOrDefault((Math.Min(edge[k - 1], edge[k]), Math.Max(edge[k - 1], edge[k]))));
            // Two triangles share a link of the lower row, so that row lies inside the mesh and
            // the face goes on below it.
            Assert.Equal(2, uses.GetValueOrDefault((Math.Min(below[k - 1], below[k]), Math.Max(below[k - 1], below[k]))));
        }
        // The two ends are the temples: the top row spans the face's width at the hairline.
        Assert.True(v[edge[0]].x < -0.02f && v[edge[^1]].x > 0.02f);
    }

    [Theory, MemberData(nameof(Layouts))]
    public void TheBandContinuesTheForeheadOutwardsAlongEachColumnAndJoinsTheFace(int count)
    {
        var layout = FaceMeshLayout.ForVertexCount(count);
        using var rig = new Rig(FaceMesh(layout));
        // The compact layout shrinks both scales by 0.9; undone here so each step runs along the column's line.
        if (count == 468) rig.Forehead._initialForeheadXscale = rig.Forehead._initialForeheadYscale = 1f / 0.9f;
        rig.Forehead.Frankenstein();

        var (edge, below) = Rows(count);
        var l = edge.Length;
        using var band = new BandProbe(rig.Forehead);
        var bv = band.Mesh.Vertices;
        var buv = band.Mesh.Uv;
        // Eleven rows of one vertex per column: 11 × 13 = 143 or 11 × 23 = 253.
        Assert.Equal(11 * l, bv.Length);
        // Ten strips between the rows, with two triangles for each gap between columns: 10 × 12 ×
        // 2 = 240 or 10 × 22 × 2 = 440.
        Assert.Equal(count == 1220 ? 440 : 240, band.Mesh.Triangles.Length / 3);

        var fv = layout.Vertices;
        // The mean of the face's vertices serves as the centre from which "outwards" is measured.
        var centre = fv.Aggregate(Vector3.Zero, (s, p) => s + p) / fv.Length;
        for (var k = 0; k < l; k++)
        {
            Assert.Equal(fv[edge[k]], bv[k]); // the band starts on the face's top edge
            var origin = fv[below[k]];
            // The column's line runs from the lower row through the edge vertex; the band should
            // carry on in that direction.
            var dir = (fv[edge[k]] - origin).Normalized;
            for (var r = 1; r < 11; r++)
            {
                var p = bv[r * l + k];
                var prev = r == 1 ? fv[edge[k]] : bv[(r - 1) * l + k];
                Assert.True((p - centre).Magnitude > (prev - centre).Magnitude + 1e-5f, $"column {k} row {r} does not move outwards");
                var off = p - origin;
                // Taking away the part of the offset that lies along the line leaves the distance
                // at right angles to it.
                var fromLine = (off - dir * Vector3.Dot(off, dir)).Magnitude;
                Assert.True(fromLine < 1e-4f, $"column {k} row {r} is {fromLine} m off the column's line");
                Assert.True(Vector3.Dot(p - prev, dir) > 0f);
                Assert.True(buv[r * l + k].y > buv[(r - 1) * l + k].y, "the tattoo's UVs continue up the band");
            }
        }
        // The middle reaches furthest; the ends taper.
        var top = 10 * l;
        // Compares the length from bottom row to top row in the middle column, 6 of 13 or 11 of
        // 23, with that of the first column.
        Assert.True((bv[top + l / 2] - bv[l / 2]).Magnitude > (bv[top] - bv[0]).Magnitude);

        var combined = rig.Combined;
        // The joined mesh must be a separate object, because the face's own mesh is the input of
        // the next update.
        Assert.NotSame(rig.Face, combined);
        Assert.Equal(11 * l + count, combined.VertexCount);
        Assert.Equal(band.Mesh.Triangles.Length + layout.Triangles.Length, combined.Triangles.Length);
        Assert.Equal(1, combined.SubMeshCount);
        Assert.Equal(bv[top + l / 2], combined.Vertices[top + l / 2]);              // band first ...
        // Face indices move up by the size of the band, so the nose tip is found 11 × l places
        // later.
        Assert.Equal(fv[layout.NoseTip], combined.Vertices[11 * l + layout.NoseTip]); // ... then the face
        Assert.True(combined.HasNormals);
        Assert.True(combined.Bounds.max.y > fv.Max(p => p.y));
        Assert.False(rig.FaceRenderer.Enabled);
        Assert.DoesNotContain(rig.Logs, e => e.Level == LogLevel.Error);

        // A second update rebuilds into the same meshes.
        rig.Forehead.Frankenstein();
        // Reusing the mesh object means that repeated updates do not pile up meshes, and the
        // unchanged count shows that the old content was replaced and not added to.
        Assert.Same(combined, rig.Combined);
        Assert.Equal(11 * l + count, combined.VertexCount);
    }

    [Theory]
    [InlineData(468)]
    [InlineData(1220)]
    public void ScalesStretchTheBandAndTheDecayFlattensItAlongAndAcrossTheRows(int count)
    {
        var layout = FaceMeshLayout.ForVertexCount(count);
        Vector3[] Band(float xs, float ys, float decay)
        {
            // Disposal runs in reverse order, so the band's mesh is destroyed while the engine is
            // still alive. The vertices are fetched before that.
            using var rig = new Rig(FaceMesh(layout));
            rig.Forehead._initialForeheadXscale = xs;
            rig.Forehead._initialForeheadYscale = ys;
            rig.Forehead._foreheadYDecay = decay;
            using var b = new BandProbe(rig.Forehead);
            return b.Mesh.Vertices;
        }
        var l = Rows(count).edge.Length;
        var plain = Band(1, 1, 1);
        var tall = Band(1, 2, 1);
        var flat = Band(1, 1, 0.97f);
        // Row 1 of the band: one step from the face's edge, so its y step scales exactly.
        for (var k = 0; k < l; k++)
        {
            var dy = plain[l + k].y - plain[k].y;
            // Any fixed shrinking of the layout affects both bands alike, so the ratio of 2 holds
            // for either vertex count.
            Assert.Equal(2 * dy, tall[l + k].y - tall[k].y, 5);
            Assert.Equal(plain[l + k].x, tall[l + k].x, 5);
            // The decay compounds from left to right: column 0 keeps its full step, while column
            // 12 keeps 0.97 to the power of 12, about 0.69 of it.
            Assert.Equal(dy * MathF.Pow(0.97f, k), flat[l + k].y - flat[k].y, 5);
        }
        // Across rows the decay keeps compounding: the flattened band ends ever lower.
        for (var r = 2; r < 11; r++)
            Assert.True(flat[r * l + l / 2].y - flat[(r - 1) * l + l / 2].y < plain[r * l + l / 2].y - plain[(r - 1) * l + l / 2].y);
    }

    [Fact]
    public void AMeshOfAnotherSizeGetsNoBandAndIsDrawnAsItIs()
    {
        // A grid of 25 rows of 20 points, 0.01 apart. Its 500 vertices match neither layout; the
        // 19 triangles join the first two rows, so their highest index is 38.
        var face = new Mesh
        {
            Vertices = Enumerable.Range(0, 500).Select(i => new Vector3(i % 20 * 0.01f, i / 20 * 0.01f, 0)).ToArray(),
            Triangles = Enumerable.Range(0, 19).SelectMany(i => new[] { i, i + 20, i + 1 }).ToArray(),
        };
        using var rig = new Rig(face);
        rig.Forehead.Frankenstein();
        Assert.Contains(rig.Logs, e => e.Level == LogLevel.Error && e.Message == ProceduralForehead.WrongFormatError);
        // With no band in front, the face's vertices keep their indices and its triangles can be
        // compared unshifted.
        Assert.Equal(face.Vertices, rig.Combined.Vertices);
        Assert.Equal(face.Triangles, rig.Combined.Triangles);
        using var band = new BandProbe(rig.Forehead);
        Assert.Equal(0, band.Mesh.VertexCount);
        Assert.Empty(band.Mesh.Triangles);
        Assert.Equal(500, face.VertexCount); // the face itself is untouched
    }

    /// <summary>A band made through the public entry, destroyed afterwards.</summary>
    private sealed class BandProbe : IDisposable
    {
        /// <summary>
        /// GenForehead hands over a mesh that the forehead does not show, so the probe has to
        /// destroy it.
        /// </summary>
        public readonly Mesh Mesh;
        public BandProbe(ProceduralForehead f) { Mesh = f.GenForehead(); }
        public void Dispose() => EngineObject.DestroyImmediate(Mesh);
    }
}

/// <summary>The band on a face tracked by the simulated device's front camera.</summary>
public class ProceduralForeheadTrackingTests
{
    /// <summary>
    /// The platform decides which face the device delivers. The band sizes are eleven rows of 13
    /// and of 23 columns.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 468, 143)]
    [InlineData(RuntimePlatform.IPhonePlayer, 1220, 253)]
    public void EveryUpdateOfATrackedFaceRebuildsTheBandUntilTheFaceIsLost(RuntimePlatform platform, int faceVertices, int bandVertices)
    {
        // Stays null until the device reports its first face; the callback below fills it in and
        // the wait further down polls it.
        ProceduralForehead forehead = null;
        using var w = new ModuleWorld(true, platform, ("Face", _ =>
        {
            new SceneObject("AR Session").AddComponent<Lumaron.Platform.AR.ARSession>();
            var origin = new SceneObject("AR Session Origin");
            var faces = origin.AddComponent<ARFaceManager>();
            var camera = new SceneObject("AR Camera");
            camera.Transform.SetParent(origin.Transform);
            camera.AddComponent<Camera>();
            camera.AddComponent<ARCameraManager>().RequestedFacingDirection = CameraFacingDirection.User;
            origin.AddComponent<ARSessionOrigin>();
            faces.FacesChanged += e =>
            {
                foreach (var face in e.Added)
                {
                    var holder = new SceneObject("Forehead");
                    // The holder is inactive while the fields are filled, so the component first
                    // becomes active with its face and both filters in place.
                    holder.SetActive(false);
                    forehead = holder.AddComponent<ProceduralForehead>();
                    forehead._ARface = face;
                    forehead._faceMesh = face.GetComponent<MeshFilter>();
                    forehead._foreheadMesh = holder.AddComponent<MeshFilter>();
                    holder.AddComponent<MeshRenderer>();
                    holder.SetActive(true);
                }
            };
        }));
        var room = Lumaron.Platform.AR.Sim.Environment.Parse(
            """{ "surfaces": [ { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] } ], "face": {} }""", "room.json");
        // The device is installed before the scene is loaded, so the session in that scene finds
        // it when it starts.
        Lumaron.Platform.AR.Sim.SimulatedDevice.Install(w.Engine, room, Lumaron.Platform.AR.Sim.DeviceProfile.Named("default"));
        w.LoadScene("{\"sceneName\":\"Face\"}");
        // Gives tracking up to 300 steps to deliver a face and the forehead to build its first
        // mesh.
        Assert.True(w.Engine.StepUntil(() => forehead?._foreheadMesh.SharedMesh != null, 300), "no face was tracked");

        var mesh = forehead._foreheadMesh.SharedMesh;
        Assert.Equal(faceVertices + bandVertices, mesh.VertexCount);
        // A face object without a renderer passes too, as nothing would draw it a second time.
        Assert.False(forehead._faceMesh.GetComponent<MeshRenderer>()?.Enabled ?? false);
        // The vertex count stays the same from one update to the next, so the version is what
        // reveals a rebuild.
        var version = mesh.Version;
        w.Engine.Steps(3);
        Assert.True(mesh.Version > version, "the band is rebuilt on every face update");

        room.SetFaceInView(false);
        // Two steps let the loss of the face take effect before the version is noted; an update
        // still under way would otherwise spoil the comparison.
        w.Engine.Steps(2);
        version = mesh.Version;
        w.Engine.Steps(3);
        Assert.Equal(version, mesh.Version); // no face, no updates
    }
}
