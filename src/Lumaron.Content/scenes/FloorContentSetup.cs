using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>"FloorContent": configured scenes standing on the floor, moved by touching the floor.</summary>
public static class FloorContentSetup
{
    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();

        var root = new SceneObject("FloorContent");
        var controller = root.AddComponent<FloorContentController>();
        SceneKit.Attach(controller, rig);
        controller.testAssetPath = "temp/Panels/Whale";
        controller.sceneRoot = new SceneObject("SceneRoot");
        controller.sceneLoader = SceneKit.Loader(rig.Camera);
        controller.floorCircle = FloorCircle();
    }

    /// <summary>A flat quad facing up; the controller gives its material the circle picture once loaded.</summary>
    public static SceneObject FloorCircle()
    {
        var circle = SceneKit.PictureQuad("FloorCircle", null);
        circle.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        circle.Transform.LocalScale = Vector3.Zero;
        return circle;
    }
}
