using Lumaron.Engine;
using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// "MuralCapture": loads the scene's interface pictures from the assets folder and binds them,
/// starts AR and then hands over to the mural generator, and shows the composed camera image on
/// a full-screen canvas.
/// </summary>
public class MuralCaptureController : LMBaseController
{
    public const string SceneName = "MuralCapture";

    /// <summary>The interface pictures, in the order they are declared and loaded.</summary>
    public static readonly string[] ImageIds =
        { "next", "back", "capture", "grid", "message_detect", "message_position", "message_slected", "redo", "save" };

    public MuralCaptureConfig config;
    public ARSession arSession;
    public ARSessionOrigin arSessionOrigin;
    public ARCameraManager arCameraManager;
    public bool arInitialised;
    public RawImage screenCanvas;

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = SceneName;
        if (string.IsNullOrEmpty(sceneParams.assetsRoot))
            sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, "temp/" + sceneParams.sceneName);
        sceneParams.qrcode = false;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        var json = ReadJson(Path.Combine(sceneParams.assetsRoot, "config.json"));
        if (!Json.TryFromJson<MuralCaptureConfig>(string.IsNullOrEmpty(json) ? "{}" : json, out config, out var error))
        {
            Log.Error($"MuralCapture :: cannot parse config.json: {error}", this);
            config = new MuralCaptureConfig();
        }
        foreach (var id in ImageIds) ImageAssetInit(id, AssetPath(id));

        var scenes = EngineRuntime.Current.Scenes;
        arSession = ARStartup.FindSessionSwitchedOff();
        arSessionOrigin = scenes.FindFirst<ARSessionOrigin>();
        arCameraManager = scenes.FindFirst<ARCameraManager>();
    }

    /// <summary>The assets root followed by "assets/" and the picture's id (joined as text, as the host's folders end with a separator or not).</summary>
    public string AssetPath(string id) => Path.Combine(sceneParams.assetsRoot, "assets/" + id + ".png");

    protected override void OnStarted()
    {
        base.OnStarted();
        ImageAssetsLoad();
        StartTask(ARStartup.Full(arSession, () =>
        {
            arInitialised = true;
            var generator = MuralGenerator.Instance;
            if (generator != null) generator.Enabled = true;
        }));
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (arInitialised && ImageAssetsLoaded()) RenderFrame();
    }

    private void RenderFrame()
    {
        if (screenCanvas == null) return;
        var compositor = EngineRuntime.Current.Scenes.FindFirst<LMCamera>();
        screenCanvas.Texture = compositor?.screenRenderTexture;
        // The canvas shows the composed image over the whole display: the compositor's own copy
        // under it would never be seen.
        if (compositor != null) compositor.displayCover = screenCanvas;
    }

    protected override void ImageAssetLoadCompleteHandler(ImageAsset imageAsset, string error)
    {
        base.ImageAssetLoadCompleteHandler(imageAsset, error);
        BindImages(imageAsset);
        if (imageAsset.imageID != "grid") return;
        var generator = MuralGenerator.Instance;
        if (generator?.infinitePlaneMat == null) return;
        if (imageAsset.imageTexture != null) imageAsset.imageTexture.WrapMode = WrapMode.Repeat;
        generator.infinitePlaneMat.MainTexture = imageAsset.imageTexture;
    }

    public override bool SceneReady() => arInitialised && ImageAssetsLoaded();
}
