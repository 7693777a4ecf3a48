using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// "Sprout": as the phone looks around, circles are packed over the detected planes and the
/// reconstructed scene meshes, and every circle grows a tinted sprout that eases in, lives and
/// eases out. This file holds the start-up, the surface bookkeeping driven by the AR events, the
/// clean-up and the debug overlay; the per-frame growth is in SproutController.Growth.cs.
/// </summary>
public partial class SproutController : LMBaseController
{
    public const string SceneName = "Sprout";

    /// <summary>Folder under the built-in folder used when the host gives no assets root.</summary>
    public string assetsPath = "temp/Sprout/Tulips";
    /// <summary>Parent of everything the controller makes; expected to carry the identity transform.</summary>
    public SceneObject SceneRoot;
    /// <summary>The development test plane (editor only).</summary>
    public ObjectTemplate SproutPlaneTemplate;
    /// <summary>Materials surfaces can be drawn with; an entry may be null (the surface is not drawn).</summary>
    public List<Material> arMaterials = new();

    private ARSession arSession;
    private ARSessionOrigin arSessionOrigin;
    private ARPlaneManager arPlaneManager;
    private ARMeshManager arMeshManager;
    private bool arInitialised;
    private bool arEvents;

    private string configPath = "";
    private SproutConfig config;

    private readonly Dictionary<TrackableId, MeshFilter> arPlanes = new();
    private readonly Dictionary<TrackableId, MeshFilter> arMeshes = new();
    private bool bMeshesNeedUpdate;
    private int arPlaneMaterialIndex = -1;
    private int arMeshMaterialIndex = -1;
    private bool circlePackPlanes;
    private bool circlePackMeshes;
    private bool bGuiShow;

    public const string ConfigMissing = "Sprout :: no configuration at ";
    private const float SaveGap = 8;

    // --- what tests and tools may look at ---------------------------------------------------------

    public SproutConfig Config => config;
    public bool ARInitialised => arInitialised;
    public IReadOnlyDictionary<TrackableId, MeshFilter> Planes => arPlanes;
    public IReadOnlyDictionary<TrackableId, MeshFilter> Meshes => arMeshes;
    public bool MeshesNeedUpdate => bMeshesNeedUpdate;
    public int AppliedPlaneMaterialIndex => arPlaneMaterialIndex;
    public int AppliedMeshMaterialIndex => arMeshMaterialIndex;

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = SceneName;
        if (string.IsNullOrEmpty(sceneParams.assetsRoot)) sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, assetsPath);
        sceneParams.qrcode = false;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        configPath = Path.Combine(sceneParams.assetsRoot ?? "", "config.json");
        config = LoadConfig(configPath, this);
        SproutLod.Register(); // the sprout templates name it

        foreach (var asset in config.assets)
        {
            if (asset == null) continue;
            if (asset.assetType == Asset.TypeBundle)
                BundleAssetInit(asset.assetID, sceneParams.assetsRoot, asset.assetPath, asset.assetID);
            else if (asset.assetType == Asset.TypeVideoAlpha)
                VideoAssetInit(asset.assetID, Path.Combine(sceneParams.assetsRoot, asset.assetPath ?? ""), true);
        }

        var scenes = EngineRuntime.Current.Scenes;
        arSession = ARStartup.FindSessionSwitchedOff();
        arSessionOrigin = scenes.FindFirst<ARSessionOrigin>();
        arPlaneManager = arSessionOrigin != null ? arSessionOrigin.GetComponent<ARPlaneManager>() : null;
        arMeshManager = scenes.FindAll<ARMeshManager>().FirstOrDefault();
        circlePackMeshes = config.circlePackMeshes;
        circlePackPlanes = config.circlePackPlanes;
        if (arMeshManager != null) arMeshManager.Object.SetActive(circlePackMeshes);
    }

    /// <summary>
    /// The configuration file mapped onto a record. A file that is missing, empty or unreadable
    /// gives the defaults (and a log line), so the scene still starts; so does a null asset list.
    /// </summary>
    public static SproutConfig LoadConfig(string path, Component context = null)
    {
        var text = ReadJson(path);
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning(ConfigMissing + path + "; the defaults are used", context);
            return new SproutConfig();
        }
        if (!Json.TryFromJson<SproutConfig>(text, out var config, out var error) || config == null)
        {
            Log.Error($"Sprout :: cannot read the configuration {path}: {error}; the defaults are used", context);
            return new SproutConfig();
        }
        config.assets ??= new List<SproutConfig.Asset>();
        config.circleColors ??= new List<SproutConfig.Color>();
        // The packer and the drawing are built for the overlay's ranges: ten million candidates a second stall the frame loop.
        config.circlesToPackPerSecond = WithinOverlayRange("circlesToPackPerSecond", config.circlesToPackPerSecond, path, context);
        config.circlesLimit = WithinOverlayRange("circlesLimit", config.circlesLimit, path, context);
        return config;
    }

    /// <summary>The most circles a configuration may ask for, to pack per second or to keep (the overlay's sliders end there).</summary>
    public const int MaxCircles = 1000;

    private static int WithinOverlayRange(string key, int value, string path, Component context)
    {
        if (value is >= 0 and <= MaxCircles) return value;
        var kept = Math.Clamp(value, 0, MaxCircles);
        Log.Warning($"Sprout :: \"{key}\" {value} in {path} is outside 0..{MaxCircles}; {kept} is used", context);
        return kept;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (arEvents) return;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged += ArPlanesChanged;
        if (arMeshManager != null) arMeshManager.MeshesChanged += ArMeshesChanged;
        arEvents = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        DetachArEvents();
    }

    private void DetachArEvents()
    {
        if (!arEvents) return;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged -= ArPlanesChanged;
        if (arMeshManager != null) arMeshManager.MeshesChanged -= ArMeshesChanged;
        arEvents = false;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        ImageAssetsLoad();
        VideoAssetsLoad();
        BundleAssetsLoad();
        StartTask(ARStartup.Full(arSession, () => arInitialised = true));
    }

    private bool AssetsLoaded() => ImageAssetsLoaded() && VideoAssetsLoaded() && BundleAssetsLoaded();

    public override bool SceneReady() => arInitialised && AssetsLoaded();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!arInitialised || !AssetsLoaded()) return;
        SproutUpdate();
    }

    public override void CleanUp()
    {
        base.CleanUp();
        DetachArEvents();
        if (arSession != null && arSession.IsAlive) arSession.Reset();
        arSession = null;
        arSessionOrigin = null;
        arPlaneManager = null;
        arMeshManager = null;
        arPlanes.Clear();
        arMeshes.Clear();
    }

    // --- surfaces --------------------------------------------------------------------------------

    public void ArPlanesChanged(ARPlanesChangedEventArgs args)
    {
        if (args.Removed != null)
            foreach (var plane in args.Removed)
                if (plane != null && arPlanes.Remove(plane.TrackableId)) bMeshesNeedUpdate = true;
        if (args.Updated != null)
            foreach (var plane in args.Updated)
            {
                if (plane == null || !arPlanes.ContainsKey(plane.TrackableId)) continue;
                arPlanes[plane.TrackableId] = plane.GetComponent<MeshFilter>();
                bMeshesNeedUpdate = true;
            }
        if (args.Added != null)
            foreach (var plane in args.Added)
            {
                if (plane == null) continue;
                var holder = plane.GetComponent<MeshFilter>();
                arPlanes[plane.TrackableId] = holder;
                ApplyMaterial(holder, arPlaneMaterialIndex);
                bMeshesNeedUpdate = true;
            }
    }

    public void ArMeshesChanged(ARMeshesChangedEventArgs args)
    {
        if (args.Removed != null)
            foreach (var piece in args.Removed)
                if (TryMeshId(piece, out var id) && arMeshes.Remove(id)) bMeshesNeedUpdate = true;
        if (args.Updated != null)
            foreach (var piece in args.Updated)
            {
                if (!TryMeshId(piece, out var id) || !arMeshes.ContainsKey(id)) continue;
                arMeshes[id] = piece;
                bMeshesNeedUpdate = true;
            }
        if (args.Added != null)
            foreach (var piece in args.Added)
            {
                if (!TryMeshId(piece, out var id)) continue;
                arMeshes[id] = piece;
                ApplyMaterial(piece, arMeshMaterialIndex);
                bMeshesNeedUpdate = true;
            }
    }

    /// <summary>The trackable id a scene-mesh piece carries as the second word of its object name.</summary>
    public static bool TryMeshId(MeshFilter piece, out TrackableId id)
    {
        id = TrackableId.InvalidId;
        var name = piece != null && piece.IsAlive ? piece.Object.Name : null;
        if (string.IsNullOrEmpty(name)) return false;
        var words = name.Split(' ');
        return words.Length == 2 && TrackableId.TryParse(words[1], out id);
    }

    /// <summary>Gives a surface's renderer the material at an applied index (nothing while none is applied).</summary>
    private void ApplyMaterial(MeshFilter holder, int index)
    {
        if (index < 0 || index >= arMaterials.Count || holder == null || !holder.IsAlive) return;
        var renderer = holder.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.SharedMaterial = arMaterials[index];
    }

    // --- debug overlay ---------------------------------------------------------------------------

    protected override void OnDebugOverlay()
    {
        base.OnDebugOverlay();
        if (config == null || !config.debug) return;
        Gui.Style.SizeControls(24, 44);

        var w = Screen.Width;
        var hide = new Rect(w - 100, 60, 100, 44);
        // The panel first, so the two corner buttons are drawn over its box, not dimmed by it.
        if (bGuiShow) DrawPanel(hide);
        if (Gui.Button(new Rect(0, 60, 100, 44), "Unload"))
            LMHostBridge.Instance?.LoadSceneWithParams(new SceneParamsSerialized { sceneName = "EmptyScene" });
        if (Gui.Button(hide, bGuiShow ? "Hide" : "Show")) bGuiShow = !bGuiShow;
    }

    private void DrawPanel(Rect hide)
    {
        var area = DebugPanel.Begin(fontSize: 24, controlHeight: 44);
        var quarter = area.width / 4;
        Gui.BeginHorizontal();
        Gui.FlexibleSpace();
        if (Gui.Button("Save", 100)) WriteJson(configPath, Json.ToJson(config, indented: true));
        // Right-aligned, but where its row meets the Hide button it ends short of it, so a press
        // on either is one button's, never both.
        if (area.y < hide.yMax && area.y + 44 > hide.y && area.xMax > hide.x - SaveGap) Gui.Space(area.xMax - hide.x + SaveGap);
        Gui.EndHorizontal();

        var last = Math.Max(0, arMaterials.Count - 1);
        config.arPlaneMaterialIndex = (int)MathF.Round(Slider("arPlaneMaterialIndex: ", config.arPlaneMaterialIndex, 0, last, whole: true));
        config.arMeshMaterialIndex = (int)MathF.Round(Slider("arMeshMaterialIndex: ", config.arMeshMaterialIndex, 0, last, whole: true));
        config.objectScale = Slider("objectScale: ", config.objectScale, 0, 100);
        config.circleTimeScale = Slider("circleTimeScale: ", config.circleTimeScale, 0, 1);
        config.circlesToPackPerSecond = (int)MathF.Round(Slider("circlesToPackPerSecond: ", config.circlesToPackPerSecond, 0, 1000, whole: true));
        config.circlesToRemovePerSecond = Slider("circlesToRemovePerSecond: ", config.circlesToRemovePerSecond, 0, 1);
        config.circlesLimit = (int)MathF.Round(Slider("circlesLimit: ", config.circlesLimit, 0, 1000, whole: true));
        config.circleRadiusMin = Slider("circleRadiusMin: ", config.circleRadiusMin, 0, 0.1f);
        config.circleRadiusMax = Slider("circleRadiusMax: ", config.circleRadiusMax, 0, 0.1f);
        config.circleRadiusGrowthPerSec = Slider("circleRadiusGrowthPerSec: ", config.circleRadiusGrowthPerSec, 0, 0.1f);
        config.circlePadding = Slider("circlePadding: ", config.circlePadding, 0, 0.01f);
        config.circleRadiusEase = Slider("circleRadiusEase: ", config.circleRadiusEase, 0, 1);

        if (Toggle("circlePackPlanes", config.circlePackPlanes, quarter)) TogglePackPlanes();
        if (Toggle("circlePackMeshes", config.circlePackMeshes, quarter)) TogglePackMeshes();
        if (Toggle("circleAutoLimit", config.circleAutoLimit, quarter)) config.circleAutoLimit = !config.circleAutoLimit;
        if (Gui.Button("circlesReset", quarter)) circlesReset = true;

        // One row, so the panel's last lines stay on a phone-sized screen.
        Gui.BeginHorizontal();
        Gui.Label($"fps: {(int)fps}", quarter);
        Gui.Label($"circlesCount: {circlesCount}", 1.5f * quarter);
        Gui.Label($"circlesLimit: {circlesLimit}", 1.5f * quarter);
        Gui.EndHorizontal();
        Gui.EndArea();
    }

    /// <summary>The overlay's switches: flip the configured value and have the sampling table made again.</summary>
    public void TogglePackPlanes() { config.circlePackPlanes = !config.circlePackPlanes; bMeshesNeedUpdate = true; }
    public void TogglePackMeshes() { config.circlePackMeshes = !config.circlePackMeshes; bMeshesNeedUpdate = true; }

    private static float Slider(string label, float value, float min, float max, bool whole = false)
    {
        Gui.Label(label + (whole ? ((int)MathF.Round(value)).ToString() : value.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)));
        return Gui.HorizontalSlider(value, min, max);
    }

    private static bool Toggle(string label, bool value, float width)
    {
        Gui.BeginHorizontal();
        var pressed = Gui.Button(label, width);
        Gui.Label(value ? " true" : " false");
        Gui.EndHorizontal();
        return pressed;
    }
}
