namespace Lumaron.Module;

/// <summary>
/// Controller of the scene shown when no experience is loaded. Inside the development editor it
/// draws a scene picker that loads experiences with their development folders, as the host would.
/// </summary>
public class EmptySceneController : LMBaseController
{
    /// <summary>Picker entries: button text, scene name, assets folder under the built-in folder ("" = the folder itself).</summary>
    public static readonly (string label, string scene, string folder)[] PickerEntries =
    {
        ("Sprout - Tulips", "Sprout", "temp/Sprout/Tulips"),
        ("Sprout - Spheres", "Sprout", "temp/Sprout/Spheres"),
        ("FloorContent - Whale", "FloorContent", "temp/Panels/Whale"),
        ("Mural Capture", "MuralCapture", "temp/MuralCapture"),
        ("Testing Device Image Target", "DeviceImageTracker", "temp/DeviceImageTracker"),
        ("Testing Video Recording", "TestingVideoRecording", ""),
        ("Vivix", "Vivix", "temp/Vivix"),
        ("VivixFace", "VivixFace", "temp/Vivix"),
        ("Testing SDK Image Target", "SdkImageTracker", "temp/SdkImageTracker"),
        ("Gallery Wall", "GalleryWall", "temp/Artworks"),
        ("Kite", "Kite", "temp/Kite"),
    };

    protected override void OnDebugOverlay()
    {
        base.OnDebugOverlay();
        if (!Application.IsEditor) return;

        DebugPanel.Begin(fontSize: 48, controlHeight: 88);
        foreach (var (label, scene, folder) in PickerEntries)
        {
            if (!Gui.Button(label)) continue;
            var root = folder.Length == 0 ? Application.StreamingAssetsPath : Path.Combine(Application.StreamingAssetsPath, folder);
            LMHostBridge.Instance?.LoadSceneWithParams(new SceneParamsSerialized { sceneName = scene, assetsRoot = root });
        }
        Gui.EndArea();
    }
}
