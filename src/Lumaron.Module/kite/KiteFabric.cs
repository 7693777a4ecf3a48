namespace Lumaron.Module;

/// <summary>
/// The kite's fabric: a diamond in the local XZ plane (nose towards +Z, face normal +Y), divided
/// into a grid of quads so the cloth can billow, pinned where the spars hold it (nose, wing tips and
/// the crossing); the tail corner flies free. Texture coordinates span the diamond's bounding box,
/// so a square kite picture with a diamond drawn on it fits.
/// </summary>
public static class KiteFabric
{
    public const float HalfWidth = 0.5f;
    public const float Nose = 0.55f;
    public const float Tail = -0.65f;
    /// <summary>Where the wings are widest: the cross spar.</summary>
    public const float Spar = 0.2f;

    /// <summary>A diamond cut into <paramref name="divisions"/> × <paramref name="divisions"/> quads.</summary>
    public static Mesh CreateMesh(int divisions, out int[] pinnedVertices)
    {
        var n = Math.Max(2, divisions / 2 * 2);
        var nose = new Vector3(0f, 0f, Nose);
        var right = new Vector3(HalfWidth, 0f, Spar);
        var tail = new Vector3(0f, 0f, Tail);
        var left = new Vector3(-HalfWidth, 0f, Spar);
        var vertices = new Vector3[(n + 1) * (n + 1)];
        var uv = new Vector2[vertices.Length];
        var normals = new Vector3[vertices.Length];
        for (var j = 0; j <= n; j++)
        for (var i = 0; i <= n; i++)
        {
            float u = i / (float)n, v = j / (float)n;
            // Bilinear over the four corners: u runs nose → right wing, v nose → left wing.
            var p = (1 - u) * (1 - v) * nose + u * (1 - v) * right + u * v * tail + (1 - u) * v * left;
            var k = j * (n + 1) + i;
            vertices[k] = p;
            uv[k] = new Vector2((p.x + HalfWidth) / (2 * HalfWidth), (p.z - Tail) / (Nose - Tail));
            normals[k] = Vector3.Up;
        }
        var triangles = new List<int>(n * n * 6);
        for (var j = 0; j < n; j++)
        for (var i = 0; i < n; i++)
        {
            int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
            triangles.AddRange(new[] { a, c, b, b, c, d });
        }
        pinnedVertices = new[] { 0, n, n * (n + 1), n / 2 * (n + 1) + n / 2 };
        var mesh = new Mesh { Name = "Kite fabric" };
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Normals = normals;
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// One kite: the fabric drawn with <paramref name="face"/> by a skinned mesh renderer, its cloth,
    /// and the wind on it.
    /// </summary>
    public static ObjectTemplate CreateTemplate(Material face, int divisions = 8)
    {
        var template = new ObjectTemplate("Kite");
        var root = template.Root;
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = CreateMesh(divisions, out var pins);
        renderer.SharedMaterial = face;
        var cloth = root.AddComponent<ClothBehaviour>();
        cloth.pinnedVertices = pins;
        cloth.damping = 0.5f;
        var wind = root.AddComponent<ClothKite>();
        wind.externalAcceleration = new Vector3(0.5f, 0f, 0f);
        wind.randomAcceleration = new Vector3(1f, 1f, 1f);
        wind.forceY = 1f;
        wind.forceZ = 2f;
        wind.scalar = 2f;
        return template;
    }
}
