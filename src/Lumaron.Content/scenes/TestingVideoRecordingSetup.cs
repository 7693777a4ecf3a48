using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>"TestingVideoRecording": the camera view and a debug control that toggles recording.</summary>
public static class TestingVideoRecordingSetup
{
    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();
        var root = new SceneObject("TestingVideoRecording");
        var controller = root.AddComponent<TestingVideoRecording>();
        SceneKit.Attach(controller, rig);
    }
}
