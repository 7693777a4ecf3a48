using Lumaron.Engine;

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
    };

    protected override void OnDebugOverlay()
    {
        base.OnDebugOverlay();
        if (!Application.IsEditor) return;

        var style = Gui.Style;
        style.LabelFontSize = 48;
        style.ButtonFontSize = 48;
        style.LabelHeight = 88;
        style.ButtonHeight = 88;
        style.SliderHeight = 88;
        style.ThumbHeight = 88;

        var w = Screen.Width;
        var h = Screen.Height;
        var m = (int)(w * 0.05f);
        Gui.Box(new Rect(m, m, w - 2 * m, h - 2 * m));
        var g = (int)(w * 0.02f);
        Gui.BeginArea(new Rect(m + g, m + g, w - 2 * m - 2 * g, h - 2 * m - 2 * g));
        foreach (var (label, scene, folder) in PickerEntries)
        {
            if (!Gui.Button(label)) continue;
            var root = folder.Length == 0 ? Application.StreamingAssetsPath : Path.Combine(Application.StreamingAssetsPath, folder);
            LMHostBridge.Instance?.LoadSceneWithParams(new SceneParamsSerialized { sceneName = scene, assetsRoot = root });
        }
        Gui.EndArea();
    }
}
