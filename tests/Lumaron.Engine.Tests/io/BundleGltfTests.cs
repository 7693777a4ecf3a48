/*
 * Checks how BundleGltf.Read turns GLB bytes into mesh data in the engine's coordinate system.
 * Triangle builds a one-triangle file in memory with SharpGLTF, with options to move its node,
 * leave out channels or supply bad indices. The tests read it back and compare positions, normals
 * and texture coordinates with values worked out by hand. ToMesh carries the data into an engine
 * mesh, whose recalculated normals reveal whether the winding still matches the stored normals.
 */
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using Mesh = Lumaron.Engine.Render.Mesh;

namespace Lumaron.Engine.Tests.IO;

/// <summary>GLB files authored directly with the glTF library, so reader and writer cannot share a mistake.</summary>
public sealed class BundleGltfTests
{
    /// <summary>One triangle facing +Z in glTF (counter-clockwise seen from +Z), optionally under a node transform.</summary>
    private static byte[] Triangle(Action<Node> place = null, bool withNormals = true, bool withUv = true, uint[] indices = null)
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("tri");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Accessor(model, new[] { new NVector3(0, 0, 0), new NVector3(1, 0, 0), new NVector3(0, 1, 0) }));
        if (withNormals) prim.SetVertexAccessor("NORMAL", Accessor(model, new[] { NVector3.UnitZ, NVector3.UnitZ, NVector3.UnitZ }));
        if (withUv)
        {
            // The v values are not symmetric around 0.5, so the flip from v to 1 - v is visible in
            // the result: 0.25 becomes 0.75 and 1 becomes 0.
            var uv = new[] { new NVector2(0, 0.25f), new NVector2(1, 0.25f), new NVector2(0, 1) };
            var view = model.UseBufferView(MemoryMarshal.AsBytes(uv.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            var a = model.CreateAccessor("uv");
            a.SetVertexData(view, 0, uv.Length, new AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
            prim.SetVertexAccessor("TEXCOORD_0", a);
        }
        indices ??= new uint[] { 0, 1, 2 };
        var iv = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = model.CreateAccessor("indices");
        ia.SetIndexData(iv, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        var node = model.UseScene(0).CreateNode("tri");
        node.Mesh = mesh;
        place?.Invoke(node);
        // Validation is skipped so that files with deliberately bad indices can be written at all;
        // refusing them is the reader's job in these tests.
        return model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
    }

    /// <summary>
    /// Packs the vectors as tightly laid out float triples in a buffer view of their own, for use
    /// as positions or normals.
    /// </summary>
    private static SharpGLTF.Schema2.Accessor Accessor(ModelRoot model, NVector3[] values)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor("v");
        a.SetVertexData(view, 0, values.Length, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return a;
    }

    private static Mesh ToMesh(BundleMeshData data)
    {
        var mesh = new Mesh();
        data.FillMesh(mesh);
        return mesh;
    }

    [Fact]
    public void GltfSpaceBecomesTheEnginesLeftHandedSpaceWithTheFrontFaceKept()
    {
        var data = BundleGltf.Read(Triangle(), out var error);
        Assert.True(data != null, error);
        // The conversion negates x, so (1, 0, 0) becomes (-1, 0, 0). Mirroring one axis also
        // reverses the triangle's winding, which is why the normals are recalculated below: they
        // come out as +Z only if the index order was adapted too.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0) }, data.Positions);
        Assert.All(data.Normals, n => Assert.Equal(new Vector3(0, 0, 1), n));
        Assert.Equal(new[] { new Vector2(0, 0.75f), new Vector2(1, 0.75f), new Vector2(0, 0) }, data.Uv);

        // The engine's own normals from the winding must agree with the stored ones.
        var mesh = ToMesh(data);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0, 0, 1), n));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NodeTransformsPlaceTheMeshAndAMirroringNodeKeepsFacesOutward(bool mirror)
    {
        // System.Numerics multiplies row vectors, so the scale applies first and the translation
        // second. The mirrored vertex goes from x = 1 to -1 through the node and back to 1 through
        // the conversion to engine space, while z is 2 in both cases.
        var glb = Triangle(n => n.LocalMatrix = System.Numerics.Matrix4x4.CreateScale(mirror ? -1 : 1, 1, 1) * System.Numerics.Matrix4x4.CreateTranslation(0, 0, 2));
        var data = BundleGltf.Read(glb, out var error);
        Assert.True(data != null, error);
        Assert.All(data.Positions, p => Assert.Equal(2f, p.z));
        Assert.Equal(mirror ? 1f : -1f, data.Positions[1].x);
        var mesh = ToMesh(data);
        // Read before RecalculateNormals, which replaces the mesh's normals with ones derived from
        // the winding. If the reader ignored the node's mirroring, the two sets would point in
        // opposite directions.
        var stored = mesh.Normals;
        mesh.RecalculateNormals();
        Assert.Equal(stored, mesh.Normals);
    }

    [Fact]
    public void MissingChannelsStayAbsent()
    {
        // Channels missing from the file have to arrive as null rather than as invented values, so
        // that the mesh can report that it has no normals.
        var data = BundleGltf.Read(Triangle(withNormals: false, withUv: false), out var error);
        Assert.True(data != null, error);
        Assert.Null(data.Normals);
        Assert.Null(data.Uv);
        Assert.False(ToMesh(data).HasNormals);
    }

    [Theory]
    [InlineData("index past the vertices")]
    [InlineData("not a multiple of 3")]
    [InlineData("no header")]
    [InlineData("cut short")]
    public void DamagedFilesAreRefusedWithAReason(string damage)
    {
        // The triangle has three vertices, so index 7 points past them, and four indices do not
        // form whole triangles. The other two cases are JSON text without the binary GLB header
        // and a valid file cut off after 200 bytes.
        var glb = damage switch
        {
            "index past the vertices" => Triangle(indices: new uint[] { 0, 1, 7 }),
            "not a multiple of 3" => Triangle(indices: new uint[] { 0, 1, 2, 0 }),
            "no header" => "{\"asset\":{}}"u8.ToArray(),
            _ => Triangle()[..200],
        };
        Assert.Null(BundleGltf.Read(glb, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
