using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.Content.Scenes;

/// <summary>
/// "Sprout": sprouts growing from circles packed over the detected planes and the reconstructed
/// scene meshes. Planes and mesh pieces are made with a renderer, so the controller can draw them
/// with its surface materials: 0 a faint grid, 1 a plain faint tint, 2 none (not drawn).
/// </summary>
public static class SproutSetup
{
    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();
        rig.Planes.PlanePrefab = SurfaceTemplate("AR Plane");
        // Meshing on an object of its own, so the controller can switch it off without the planes.
        var meshing = new SceneObject("AR Meshing");
        meshing.Transform.SetParent(rig.Origin.Transform, worldPositionStays: false);
        meshing.AddComponent<ARMeshManager>().MeshPrefab = SurfaceTemplate("AR Mesh");

        var root = new SceneObject("Sprout");
        var controller = root.AddComponent<SproutController>();
        SceneKit.Attach(controller, rig);
        controller.assetsPath = "temp/Sprout/Tulips";
        controller.SceneRoot = new SceneObject("SceneRoot");
        var owned = root.AddComponent<OwnedResources>();
        controller.SproutPlaneTemplate = TestPlaneTemplate(owned);

        var grid = new Material("Lumaron/SproutSurface") { Name = "Sprout surface grid", RenderQueue = 3000 };
        grid.SetColor("_Color", new Color(0.85f, 0.95f, 1f, 0.06f));
        grid.SetFloat("_GridAlpha", 0.2f);
        grid.SetFloat(CameraRenderer.CullProperty, (float)CullMode.Off);
        var tint = new Material("Lumaron/SproutSurface") { Name = "Sprout surface tint", RenderQueue = 3000 };
        tint.SetColor("_Color", new Color(0.55f, 0.9f, 0.6f, 0.18f));
        tint.SetFloat("_GridAlpha", 0f);
        tint.SetFloat(CameraRenderer.CullProperty, (float)CullMode.Off);
        owned.Resources.Add(grid);
        owned.Resources.Add(tint);
        controller.arMaterials = new List<Material> { grid, tint, null };
    }

    /// <summary>An object with a mesh filter and a renderer (no material until the controller gives one).</summary>
    private static ObjectTemplate SurfaceTemplate(string name)
    {
        var template = new ObjectTemplate(name);
        template.Root.AddComponent<MeshFilter>();
        template.Root.AddComponent<MeshRenderer>();
        return template;
    }

    /// <summary>The development test plane: a 2 × 2 square in its x–z plane facing +y, which the controller turns and scales.</summary>
    private static ObjectTemplate TestPlaneTemplate(OwnedResources owner)
    {
        var template = new ObjectTemplate("Plane");
        var mesh = new Mesh { Name = "Sprout test plane" };
        mesh.Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1) };
        mesh.Normals = new[] { Vector3.Up, Vector3.Up, Vector3.Up, Vector3.Up };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        mesh.Triangles = new[] { 0, 2, 1, 2, 3, 1 };
        template.Root.AddComponent<MeshFilter>().SharedMesh = mesh;
        template.Root.AddComponent<MeshRenderer>();
        owner.Resources.Add(mesh);
        return template;
    }
}
