/*
 * Gives the controller a camera from the AR rig, an empty scene root, a camera-mounted loader and
 * a target picture at a fixed world position.
 */
using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>"LMBundlerTest": a configured scene for checking bundles, with a flat image target picture.</summary>
public static class LMBundlerTestSetup
{
    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();

        var root = new SceneObject("LMBundlerTest");
        var controller = root.AddComponent<LMBundlerTest>();
        SceneKit.Attach(controller, rig);
        controller.sceneRoot = new SceneObject("SceneRoot");
        controller.sceneLoader = SceneKit.Loader(rig.Camera);

        // Root's OwnedResources releases the texture; a missing file logs a warning and leaves the
        // 2 × 2 texture unfilled.
        var target = SceneKit.PictureQuad("ImageTarget", SceneKit.BuiltInTexture(root, "temp/LMBundlerTest/target.png"));
        target.Transform.Position = new Vector3(0, -0.55f, 1.6f);
        target.Transform.LocalScale = new Vector3(0.4f, 0.2f, 1f);
        controller.imageTarget = target;
    }
}
