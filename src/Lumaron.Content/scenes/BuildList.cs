/*
 * Pairs each scene path with the static Build method that fills the scene with objects, as method
 * references that are not called here. LumaronApp's constructor runs this once on its engine's
 * scene manager, just before it loads scene 0.
 */
namespace Lumaron.Content.Scenes;

/// <summary>The scenes built into the module, in build order; the first one starts the module.</summary>
public static class BuildList
{
    public static void Register(SceneManager scenes)
    {
        // Must stay first: scene 0 is loaded at start, and this setup makes the LMHostBridge
        // object that the host's LoadScene and NativeMessage calls are addressed to.
        scenes.AddToBuild("Assets/Scenes/EmptyScene.scene", EmptySceneSetup.Build);
        scenes.AddToBuild("Assets/Scenes/TestingVideoRecording.scene", TestingVideoRecordingSetup.Build);
        scenes.AddToBuild("Assets/Scenes/LMBundlerTest.scene", LMBundlerTestSetup.Build);
        scenes.AddToBuild("Assets/Scenes/CorvaleShow.scene", CorvaleShowSetup.Build);
        scenes.AddToBuild("Assets/Scenes/FloorContent.scene", FloorContentSetup.Build);
        scenes.AddToBuild("Assets/Scenes/GreyholmeKnight.scene", GreyholmeKnightSetup.Build);
        scenes.AddToBuild("Assets/Scenes/Vivix.scene", VivixSetup.Build);
        scenes.AddToBuild("Assets/Scenes/VivixFace.scene", VivixFaceSetup.Build);
        scenes.AddToBuild("Assets/Scenes/MuralCapture.scene", MuralCaptureSetup.Build);
        scenes.AddToBuild("Assets/Scenes/DeviceImageTracker.scene", DeviceImageTrackerSetup.Build);
        scenes.AddToBuild("Assets/Scenes/SdkImageTracker.scene", SdkImageTrackerSetup.Build);
        // Takes its floor circle from FloorContentSetup, so a change to that quad shows in both
        // scenes.
        scenes.AddToBuild("Assets/Scenes/GalleryWall.scene", GalleryWallSetup.Build);
        scenes.AddToBuild("Assets/Scenes/Sprout.scene", SproutSetup.Build);
        scenes.AddToBuild("Assets/Scenes/Kite.scene", KiteSetup.Build);
    }
}
