using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>"GalleryWall": the four built-in test artworks in a row standing on the floor, moved by touching the floor.</summary>
public static class GalleryWallSetup
{
    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();

        var root = new SceneObject("GalleryWall");
        var controller = root.AddComponent<GalleryWallController>();
        SceneKit.Attach(controller, rig);
        controller.sceneRoot = new SceneObject("SceneRoot");
        controller.sceneLoader = SceneKit.Loader(rig.Camera);
        controller.floorCircle = FloorContentSetup.FloorCircle();
        controller.wallGrid = WallGrid();
    }

    /// <summary>A dark panel behind the row (the artworks stand 1.5 m up, 1 m tall, over 4.5 m).</summary>
    public static SceneObject WallGrid()
    {
        var grid = SceneKit.PictureQuad("WallGrid", null);
        var material = grid.GetComponent<MeshRenderer>().SharedMaterial;
        material.SetColor("_Color", new Color(0.12f, 0.12f, 0.14f, 1f));
        grid.Transform.LocalPosition = new Vector3(0, 1.5f, 0.03f);
        grid.Transform.LocalScale = new Vector3(4.7f, 1.3f, 1f);
        return grid;
    }
}
