using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>The empty scene: the host bridge (it survives every later load) and the empty scene's controller.</summary>
public static class EmptySceneSetup
{
    public static void Build(Scene scene)
    {
        var bridge = new SceneObject(LumaronApp.BridgeObjectName);
        bridge.AddComponent<LMHostBridge>();

        var root = new SceneObject("EmptyScene");
        root.AddComponent<EmptySceneController>();
    }
}
