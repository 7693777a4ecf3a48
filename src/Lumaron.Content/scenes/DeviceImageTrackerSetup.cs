using Lumaron.Engine;
using Lumaron.ImageTracker;
using Lumaron.Platform.AR;

namespace Lumaron.Content.Scenes;

/// <summary>"DeviceImageTracker": artworks on the prints the AR framework's image tracking finds.</summary>
public static class DeviceImageTrackerSetup
{
    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();
        var images = rig.Origin.Object.AddComponent<ARTrackedImageManager>();
        images.TrackedImagePrefab = TrackedImageTemplate();

        var root = new SceneObject("DeviceImageTracker");
        var controller = root.AddComponent<DeviceImageTrackerController>();
        SceneKit.Attach(controller, rig);
        controller.testAssetPath = "temp/DeviceImageTracker";
        controller.sceneRoot = new SceneObject("SceneRoot");
        controller.sceneLoader = ImageTrackerKit.Loader();
        controller.videoQuadTemplate = ImageTrackerKit.VideoQuadTemplate();
    }

    /// <summary>A tracked print: its object (the print's frame, scaled to its size), a turn into the anchor's frame, the anchor.</summary>
    public static ObjectTemplate TrackedImageTemplate()
    {
        var template = new ObjectTemplate("TrackedImage");
        template.Root.AddComponent<ARTrackedImage>();
        var frame = ObjectTemplate.CreateChild(template.Root, "Print");
        frame.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        ObjectTemplate.CreateChild(frame, "ArtworkAnchor");
        return template;
    }
}
