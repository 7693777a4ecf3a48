/*
 * Checks the mesh data class and the components and resource tracking around it. The mesh tests
 * edit one directly and read its normals, bounds, sub-meshes, version and combined geometry back
 * through its properties. The ownership tests create an engine or a TestWorld first, because
 * meshes and materials are counted against the engine, then destroy objects and check which
 * resources died with them. A rule runs through those: a copy a component made for itself dies
 * with it, while an assigned resource stays alive.
 */
using Lumaron.Engine.Tests.Core;

namespace Lumaron.Engine.Tests.Physics;

public class MeshTests
{
    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all three axes together
    /// and not each one alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected:F5}, got {actual:F5}");

    /// <summary>
    /// The triangle is wound a, b, c, so with Zero, Right and Up its face normal points along +z.
    /// </summary>
    private static Mesh Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { Vertices = new[] { a, b, c }, Triangles = new[] { 0, 1, 2 } };

    /// <summary>
    /// The argument i is the position of the triangle's first corner in t, not the triangle's
    /// number: the second triangle starts at 3. The cross product follows the winding, so swapping
    /// two corners turns the result round.
    /// </summary>
    private static Vector3 FaceNormal(Vector3[] v, int[] t, int i) =>
        Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Normalized;

    [Fact]
    public void NormalsAreAreaWeightedAcrossSubMeshes()
    {
        // Vertex 0 is shared by a big face in the xy plane and a small one in the yz plane.
        var m = new Mesh
        {
            Vertices = new[]
            {
                Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 2, 0),
                new Vector3(0, 1, 0), new Vector3(0, 0, 1), new Vector3(5, 5, 5),
            },
            SubMeshCount = 2,
        };
        // Vertices and SubMeshCount must already be set, since SetTriangles refuses indices beyond
        // the vertices and sub-mesh numbers beyond the count.
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 0, 3, 4 }, 1);
        m.RecalculateNormals();
        var n = m.Normals;

        // The unnormalised cross products are (2,0,0) × (0,2,0) = (0,0,4) and (0,1,0) × (0,0,1) =
        // (1,0,0). Their sum (1,0,4) leans towards the larger face; equal weights would give
        // (1,0,1).
        Near(new Vector3(1, 0, 4).Normalized, n[0]);
        Near(Vector3.Forward, n[1]);
        Near(Vector3.Right, n[3]);
        // Vertex 5 belongs to no triangle, so its normal stays zero and does not become NaN from
        // normalising a zero sum.
        Near(Vector3.Zero, n[5]);
    }

    [Fact]
    public void EveryEditChangesTheVersionAndReadsDoNot()
    {
        var m = Triangle(Vector3.Zero, Vector3.Right, Vector3.Up);
        // The edits run in this order on the one mesh, so each starts from what the earlier ones
        // left. "set triangles" writes sub-mesh 1 and works only after "submesh count" has made
        // two, and "clear" comes last because it empties the mesh.
        var edits = new (string name, Action edit)[]
        {
            ("vertices", () => m.Vertices = new[] { Vector3.Zero, Vector3.Right, Vector3.Up }),
            ("normals", () => m.Normals = new[] { Vector3.Back, Vector3.Back, Vector3.Back }),
            ("uv", () => m.Uv = new[] { Vector2.Zero, Vector2.Right, Vector2.Up }),
            ("colors", () => m.Colors = new[] { Color.Red, Color.Red, Color.Red }),
            ("triangles", () => m.Triangles = new[] { 0, 2, 1 }),
            ("submesh count", () => m.SubMeshCount = 2),
            ("set triangles", () => m.SetTriangles(new[] { 0, 1, 2 }, 1)),
            ("bounds", () => m.Bounds = new Bounds(Vector3.Zero, Vector3.One)),
            ("recalculate bounds", m.RecalculateBounds),
            ("recalculate normals", m.RecalculateNormals),
            ("combine", () => m.CombineMeshes(new[] { (Triangle(Vector3.Zero, Vector3.Right, Vector3.Up), Matrix4x4.Identity) })),
            ("clear", m.Clear),
        };
        foreach (var (name, edit) in edits)
        {
            // Taken before the reads, so the first assertion blames a getter and the second blames
            // the edit itself.
            var before = m.Version;
            _ = m.Vertices; _ = m.Triangles; _ = m.Normals; _ = m.Bounds; _ = m.SubMeshCount;
            Assert.True(m.Version == before, $"reading changed the version before '{name}'");
            edit();
            Assert.True(m.Version != before, $"'{name}' did not change the version");
        }
    }

    [Fact]
    public void ArraysAreCopiedInAndOut()
    {
        var verts = new[] { Vector3.Zero, Vector3.Right, Vector3.Up };
        var m = new Mesh { Vertices = verts, Triangles = new[] { 0, 1, 2 } };
        // Changes the caller's array after it was assigned; the next two lines change arrays the
        // getters returned. None of the three writes may reach the mesh.
        verts[0] = new Vector3(9, 9, 9);
        m.Vertices[1] = new Vector3(9, 9, 9);
        m.Triangles[0] = 2;
        Assert.Equal(new[] { Vector3.Zero, Vector3.Right, Vector3.Up }, m.Vertices);
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles);
    }

    [Fact]
    public void SubMeshesAndTheirChecks()
    {
        // The four positions are all zero because only their number matters here: valid indices
        // are 0 to 3.
        var m = new Mesh { Vertices = new Vector3[4], SubMeshCount = 2 };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 1, 2, 3 }, 1);
        // Triangles joins the sub-meshes in order, and the indices stay relative to the whole
        // vertex array.
        Assert.Equal(new[] { 0, 1, 2, 1, 2, 3 }, m.Triangles);
        Assert.Equal(new[] { 1, 2, 3 }, m.GetTriangles(1));

        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException. The refused
        // inputs are an index past the last vertex, an incomplete triangle, and a sub-mesh number
        // equal to the count.
        Assert.ThrowsAny<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 4 }, 0));
        Assert.ThrowsAny<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }, 0));
        Assert.ThrowsAny<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 2 }, 2));
        // Three vertices would leave index 3, still used by sub-mesh 1, pointing at nothing. The
        // normals on the next line fail because their length differs from the vertex count.
        Assert.ThrowsAny<ArgumentException>(() => m.Vertices = new Vector3[3]);
        Assert.ThrowsAny<ArgumentException>(() => m.Normals = new Vector3[3]);
        // The refused calls must leave the earlier triangles as they were.
        Assert.Equal(new[] { 1, 2, 3 }, m.GetTriangles(1));

        // Assigning the whole list replaces the sub-mesh split, so the count falls from 2 back to
        // 1.
        m.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(1, m.SubMeshCount);
    }

    [Fact]
    public void BoundsFollowTheVerticesAndOtherChannelsKeepTheirValuesWhenResized()
    {
        var m = new Mesh { Vertices = new[] { new Vector3(-1, 0, 2), new Vector3(3, 4, -2) } };
        // Each axis is taken separately: this corner joins x and y of the first vertex with z of
        // the second.
        Near(new Vector3(-1, 0, -2), m.Bounds.min);
        Near(new Vector3(3, 4, 2), m.Bounds.max);

        m.Uv = new[] { new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f) };
        // Growing from two vertices to three keeps the two existing UVs and pads the new one with
        // zero. The bounds must follow without a call to RecalculateBounds.
        m.Vertices = new[] { Vector3.Zero, Vector3.One, Vector3.Up };
        Assert.Equal(new[] { new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f), Vector2.Zero }, m.Uv);
        Near(Vector3.One, m.Bounds.max);

        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.False(m.HasUv);
        // A cleared mesh has one empty sub-mesh, not none.
        Assert.Equal(1, m.SubMeshCount);
    }

    [Fact]
    public void CombineMovesPartsAndKeepsFacesOutward()
    {
        // Only this part gets colours; the other has none, which the merged colours depend on
        // below.
        var a = Triangle(Vector3.Zero, Vector3.Right, Vector3.Up);
        a.RecalculateNormals();
        a.Colors = new[] { Color.Red, Color.Red, Color.Red };
        var b = Triangle(Vector3.Zero, Vector3.Right, Vector3.Up);
        b.RecalculateNormals();

        var moved = Matrix4x4.TRS(new Vector3(0, 0, 5), Quaternion.AngleAxis(90, Vector3.Up), Vector3.One);
        // A negative scale on one axis mirrors the part. Its triangle lies in the plane z = 0, so
        // the positions do not change and only the normals and the winding can show the mirror.
        var mirrored = Matrix4x4.Scale(new Vector3(1, 1, -1));

        var merged = new Mesh();
        merged.CombineMeshes(new[] { (a, moved), (b, mirrored) });
        Assert.Equal(6, merged.VertexCount);
        Assert.Equal(1, merged.SubMeshCount);
        var v = merged.Vertices;
        var t = merged.Triangles;
        // The second part's indices move up by the first part's three vertices. The mirror also
        // swaps its last two corners, so 0, 1, 2 becomes 3, 5, 4; unswapped, the face would point
        // against its stored normal.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, t);
        Near(moved.MultiplyPoint3x4(Vector3.Right), v[1]);

        // Stored normals and winding agree after the move and after the mirror.
        var n = merged.Normals;
        // Only the rotation applies to a normal; the move by 5 along z must not leak into it.
        Near(Quaternion.AngleAxis(90, Vector3.Up) * Vector3.Forward, n[0]);
        Near(n[0], FaceNormal(v, t, 0));
        Near(Vector3.Back, n[3]);
        Near(n[3], FaceNormal(v, t, 3));

        // Once one part has colours, the vertices of a part without them are filled with white.
        Assert.Equal(new[] { Color.Red, Color.Red, Color.Red, Color.White, Color.White, Color.White }, merged.Colors);

        var separate = new Mesh();
        // Without merging, each part keeps a sub-mesh of its own, but the vertices still share one
        // array, so the second part's indices are shifted by 3. Identity does not mirror, so the
        // corner order stays.
        separate.CombineMeshes(new[] { (a, Matrix4x4.Identity), (b, Matrix4x4.Identity) }, mergeSubMeshes: false);
        Assert.Equal(2, separate.SubMeshCount);
        Assert.Equal(new[] { 3, 4, 5 }, separate.GetTriangles(1));
    }

    /// <summary>
    /// Records that Dispose was called, so the release can be checked without a graphics device.
    /// </summary>
    private sealed class GpuCopy : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void MeshesAreCountedResourcesAndReleaseTheirGpuCopy()
    {
        // Created before the mesh, so that the mesh is counted in this engine's resources.
        using var engine = new EngineRuntime();
        var m = new Mesh();
        var gpu = new GpuCopy();
        m.GpuHandle = gpu;
        Assert.Equal(1, engine.Resources.Count("Mesh"));
        // Destroying the mesh has three effects checked below: it leaves the count, disposes the
        // handle and clears the reference to it.
        EngineObject.DestroyImmediate(m);
        Assert.Equal(0, engine.Resources.Count("Mesh"));
        Assert.True(gpu.Disposed);
        Assert.Null(m.GpuHandle);
    }

    [Fact]
    public void FilterMeshIsAnOwnCopyMadeOnceAndDestroyedWithTheFilter()
    {
        using var world = new TestWorld();
        world.Engine.Step();
        var shared = Triangle(Vector3.Zero, Vector3.Right, Vector3.Up);
        var f1 = new SceneObject("One").AddComponent<MeshFilter>();
        var f2 = new SceneObject("Two").AddComponent<MeshFilter>();
        f1.SharedMesh = f2.SharedMesh = shared;

        // The first read of Mesh copies the shared mesh and puts the copy in its place, so later
        // reads of Mesh and SharedMesh both return that copy. The other filter keeps the shared
        // one.
        var own = f1.Mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, f1.Mesh);
        Assert.Same(own, f1.SharedMesh);
        Assert.Same(shared, f2.SharedMesh);
        own.Vertices = new[] { Vector3.One, Vector3.Right, Vector3.Up };
        Assert.Equal(Vector3.Zero, shared.Vertices[0]);

        // An object copy shares the copy but never destroys it.
        var clone = SceneObject.Instantiate(f1.Object).GetComponent<MeshFilter>();
        Assert.Same(own, clone.SharedMesh);
        EngineObject.DestroyImmediate(clone.Object);
        Assert.True(own.IsAlive);

        // The filter that made the copy is its owner, so the copy goes with it while the shared
        // mesh stays.
        EngineObject.DestroyImmediate(f1.Object);
        Assert.True(own.IsDestroyed);
        Assert.True(shared.IsAlive);

        // A mesh assigned through Mesh is used as it is and left alive.
        var given = new Mesh();
        f2.Mesh = given;
        Assert.Same(given, f2.Mesh);
        EngineObject.DestroyImmediate(f2.Object);
        Assert.True(given.IsAlive);
    }

    [Fact]
    public void RendererMaterialIsAPerRendererCopyAndSharedOnesAreNot()
    {
        using var world = new TestWorld();
        world.Engine.Step();
        var shared = new Material("Unlit") { RenderQueue = 3000 };
        var second = new Material("Second");
        var r1 = new SceneObject("One").AddComponent<MeshRenderer>();
        var r2 = new SceneObject("Two").AddComponent<MeshRenderer>();
        // Two slots let the test tell a copy of the first material from a copy of the whole list.
        r1.SharedMaterials = new[] { shared, second };
        r2.SharedMaterial = shared;

        Assert.Same(shared, r1.SharedMaterial);
        // Reading Material copies slot 0 only and stores the copy there; slot 1 still holds the
        // shared material. The render queue of 3000 shows that settings are carried over.
        var own = r1.Material;
        Assert.NotSame(shared, own);
        Assert.Equal(3000, own.RenderQueue);
        Assert.Same(own, r1.Material);
        Assert.Same(own, r1.SharedMaterial);
        Assert.Same(shared, r2.SharedMaterial);
        Assert.Same(second, r1.SharedMaterials[1]);

        // Materials keeps the copy already made for slot 0 and copies only what is still shared.
        // That makes four materials: the two shared ones and two copies.
        var all = r1.Materials;
        Assert.Same(own, all[0]);
        Assert.NotSame(second, all[1]);
        Assert.Equal(4, world.Engine.Resources.Count("Material"));

        // Only the component is destroyed, not its object, and that alone must release both
        // copies.
        EngineObject.DestroyImmediate(r1);
        Assert.True(own.IsDestroyed && all[1].IsDestroyed);
        Assert.True(shared.IsAlive && second.IsAlive);
        Assert.Equal(2, world.Engine.Resources.Count("Material"));
    }

    [Fact]
    public void SweepsKeepWhatRenderersAndFiltersUse()
    {
        using var world = new TestWorld();
        world.Engine.Step();
        var used = new Material("Used");
        var unused = new Material("Unused");
        var mesh = Triangle(Vector3.Zero, Vector3.Right, Vector3.Up);
        var o = new SceneObject("Drawn");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = used;

        // The renderer reports the mesh as well as its material, although the mesh is held by the
        // filter on the same object.
        var roots = o.GetComponent<MeshRenderer>().UsedResources().ToList();
        Assert.Contains(used, roots);
        Assert.Contains(mesh, roots);
        // The local variable still refers to the unused material, but a C# reference does not
        // count as use, so the sweep destroys it.
        world.Engine.SweepUnusedResourcesNow();
        Assert.True(used.IsAlive);
        Assert.True(unused.IsDestroyed);
    }
}
