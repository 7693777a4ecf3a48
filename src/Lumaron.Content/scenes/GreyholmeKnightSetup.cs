using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>"GreyholmeKnight": a bundled model on the floor, moved by touching the floor.</summary>
public static class GreyholmeKnightSetup
{
    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();

        var root = new SceneObject("GreyholmeKnight");
        var controller = root.AddComponent<GreyholmeKnightController>();
        SceneKit.Attach(controller, rig);
        controller.arParent = new SceneObject("ARParent");
        controller.arFloorCircle = FloorContentSetup.FloorCircle();
    }
}
