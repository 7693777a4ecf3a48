/*
 * Builds the AR rig and a separate SDK session object with the tracker and camera device as its
 * children, then hands the controller the session, scene root, loader and video quad template.
 */
using Lumaron.Engine;
using Lumaron.ImageTracker;
using Lumaron.Platform.VendorSdk;

namespace Lumaron.Content.Scenes;

/// <summary>"SdkImageTracker": artworks on the prints the vendor SDK finds; its camera frames feed the QR scanner.</summary>
public static class SdkImageTrackerSetup
{
    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();

        var sdk = new SceneObject("SDK Session");
        var session = sdk.AddComponent<SdkSession>();
        var tracker = new SceneObject("ImageTracker");
        tracker.Transform.SetParent(sdk.Transform, worldPositionStays: false);
        tracker.AddComponent<SdkImageTracker>();
        var camera = new SceneObject("CameraDevice");
        camera.Transform.SetParent(sdk.Transform, worldPositionStays: false);
        camera.AddComponent<SdkCameraDevice>();

        var root = new SceneObject("SdkImageTracker");
        var controller = root.AddComponent<SdkImageTrackerController>();
        SceneKit.Attach(controller, rig);
        controller.Session = session;
        controller.testAssetPath = "temp/SdkImageTracker";
        controller.sceneRoot = new SceneObject("SceneRoot");
        // Unlike SceneKit.Loader, this one has no camera parent and its ring has no picture yet;
        // the ring sits at z -0.005, in front of the print, since +z goes into it.
        controller.sceneLoader = ImageTrackerKit.Loader();
        controller.videoQuadTemplate = ImageTrackerKit.VideoQuadTemplate();
    }
}
