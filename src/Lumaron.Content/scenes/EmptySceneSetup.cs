using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>The empty scene: the host bridge (it survives every later load), the permission requests and the empty scene's controller.</summary>
public static class EmptySceneSetup
{
    public static void Build(Scene scene)
    {
        var bridge = new SceneObject(LumaronApp.BridgeObjectName);
        bridge.AddComponent<LMHostBridge>();

        new SceneObject("AndroidPermissions").AddComponent<AndroidPermissions>();

        var root = new SceneObject("EmptyScene");
        root.AddComponent<EmptySceneController>();
    }
}
