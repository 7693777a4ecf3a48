using Lumaron.Engine;

namespace Lumaron.Content.Scenes;

/// <summary>
/// Pieces the image-tracking scenes share. An artwork anchor has the print in its x–y plane (x
/// along the width, y towards the top edge) and +z into the print, so content configured at
/// negative z stands in front of the picture and the loader turns in the print's plane.
/// </summary>
public static class ImageTrackerKit
{
    /// <summary>
    /// The video quad: its root has the print's own frame (x width, z height, +y out of the print),
    /// which the controller scales, and a 1 × 1 quad in that x–z plane facing out of the print.
    /// </summary>
    public static ObjectTemplate VideoQuadTemplate()
    {
        var template = new ObjectTemplate("VideoQuad");
        template.Root.Transform.LocalRotation = Quaternion.Euler(-90, 0, 0);
        var quad = ObjectTemplate.CreateChild(template.Root, "Quad");
        quad.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        quad.AddComponent<MeshFilter>().SharedMesh = Primitives.QuadMesh();
        quad.AddComponent<MeshRenderer>().SharedMaterial = ResourceMaterials.Get(ResourceMaterials.VideoAlphaMaterial);
        return template;
    }

    /// <summary>The spinning loader shown on a print while a scene artwork loads; the controller gives it the spinner picture.</summary>
    public static SceneObject Loader()
    {
        var loader = new SceneObject("SceneLoader");
        var ring = SceneKit.PictureQuad("Spinner", null);
        ring.Transform.SetParent(loader.Transform, worldPositionStays: false);
        ring.Transform.LocalPosition = new Vector3(0, 0, -0.005f);
        ring.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        return loader;
    }
}
