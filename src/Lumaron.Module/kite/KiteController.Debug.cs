using System.Globalization;

namespace Lumaron.Module;

// The development overlay (drawn when the configuration sets "debug"): the flock's values on
// sliders, and "Save" to write them back to the configuration file.
public partial class KiteController
{
    private const int DebugFontSize = 24;
    private const int DebugControlHeight = 44;
    private const int DebugButtonWidth = 100;

    protected override void OnDebugOverlay()
    {
        base.OnDebugOverlay();
        if (config == null || !config.debug) return;
        Gui.Style.SizeControls(DebugFontSize, DebugControlHeight);

        var top = (int)(Screen.Height * 0.03f);
        if (Gui.Button(new Rect(0, top, DebugButtonWidth, DebugControlHeight), "Unload"))
            LMHostBridge.Instance?.LoadSceneWithParams(new SceneParamsSerialized { sceneName = "EmptyScene" });
        if (Gui.Button(new Rect(Screen.Width - DebugButtonWidth, top, DebugButtonWidth, DebugControlHeight), bGuiShow ? "Hide" : "Show"))
            bGuiShow = !bGuiShow;
        if (!bGuiShow) return;

        var area = DebugPanel.Begin(DebugFontSize, DebugControlHeight, boxOpacity: 0.45f);
        // The rows start under the Show/Hide button, which would otherwise cover "Save" on a tall screen.
        var under = top + DebugControlHeight - area.y;
        if (under > 0) Gui.Space(under + 4);
        Gui.BeginHorizontal();
        Gui.FlexibleSpace();
        if (Gui.Button("Save", DebugButtonWidth)) SaveConfig();
        Gui.EndHorizontal();

        config.kitesTotal = (int)Slider("kitesTotal: ", config.kitesTotal, 0, 30);
        config.kiteGroupOffsetZ = Slider("kiteGroupOffsetZ: ", config.kiteGroupOffsetZ, -2, 2);
        config.kiteSize = Slider("kiteSize: ", config.kiteSize, 0, 5);
        config.kiteSpread = Slider("kiteSpread: ", config.kiteSpread, 0, 100);
        config.kiteHeightMin = Slider("kiteHeightMin: ", config.kiteHeightMin, 0, 50);
        config.kiteHeightMax = Slider("kiteHeightMax: ", config.kiteHeightMax, 0, 50);
        kiteNoiseMin = Slider("kiteNoiseMin: ", kiteNoiseMin, 0, 20);
        kiteNoiseMax = Slider("kiteNoiseMax: ", kiteNoiseMax, 0, 20);
        kiteStringCurve = Slider("kiteStringCurve: ", kiteStringCurve, 0, 1);
        Gui.EndArea();
    }

    /// <summary>Writes the configuration as indented JSON to <see cref="configPath"/>; a failure is logged.</summary>
    public void SaveConfig()
    {
        try { WriteJson(configPath, Json.ToJson(config, indented: true)); }
        catch (Exception ex) { Log.Error($"KiteController :: cannot write the configuration to {configPath}: {ex.Message}", this); }
    }

    private static float Slider(string label, float value, float min, float max)
    {
        Gui.Label(label + value.ToString("0.###", CultureInfo.InvariantCulture));
        return Gui.HorizontalSlider(value, min, max);
    }
}
