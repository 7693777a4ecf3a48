namespace Lumaron.TestSupport;

/// <summary>Small meshes with known contents for the bundle tests.</summary>
public static class TestMeshes
{
    /// <summary>Two squares side by side (a 2×1 strip), one sub-mesh each: 6 vertices, 4 triangles, every channel filled.</summary>
    public static BundleMeshData Strip() => new()
    {
        Positions = new[]
        {
            new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0),
            new Vector3(1, 1, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0),
        },
        Normals = Enumerable.Repeat(new Vector3(0, 0, -1), 6).ToArray(),
        Uv = new[] { new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(1, 0), new Vector2(1, 1) },
        SubMeshes = { new[] { 0, 2, 1, 1, 2, 3 }, new[] { 1, 3, 4, 4, 3, 5 } },
    };
}
