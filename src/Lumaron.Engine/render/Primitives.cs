using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>Ready-made meshes and objects.</summary>
public static class Primitives
{
    private static readonly EngineLocal<Mesh> Quad = new();

    /// <summary>
    /// The shared 1 × 1 quad of the current engine: in the x-y plane, centred, facing −z (seen from a
    /// camera looking along +z), UVs 0..1 from the lower-left corner. Do not edit it; copy it.
    /// </summary>
    public static Mesh QuadMesh()
    {
        var m = Quad.Value;
        if (m != null && m.IsAlive) return m;
        m = new Mesh { Name = "Quad" };
        m.Vertices = new[]
        {
            new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f),
            new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f),
        };
        m.Uv = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f) };
        m.Normals = new[] { Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back };
        // Clockwise as seen from −z: the front face in a left-handed world.
        m.Triangles = new[] { 0, 3, 1, 3, 0, 2 };
        Quad.Value = m;
        return m;
    }

    /// <summary>A scene object showing the shared quad with the shared "ImageMaterial" (white until given a texture).</summary>
    public static SceneObject CreateQuad(string name = "Quad")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = QuadMesh();
        o.AddComponent<MeshRenderer>().SharedMaterial = ResourceMaterials.Get(ResourceMaterials.ImageMaterial);
        return o;
    }
}
