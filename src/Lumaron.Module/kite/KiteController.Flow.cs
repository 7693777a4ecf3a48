using Lumaron.ImageTracker;
using Lumaron.Platform.AR;

namespace Lumaron.Module;

// The scene's flow: configuration and assets, the AR objects and their notifications, the AR
// start-up, the readiness gate of the frame work, and what each loaded image becomes.
public partial class KiteController
{
    public ARSession arSession;
    public ARSessionOrigin arSessionOrigin;
    public ARPlaneManager arPlaneManager;
    public ARCameraManager arCameraManager;
    public ARTrackedImageManager arTrackedImageManager;
    /// <summary>Detected planes facing up or down, kept by the plane manager's changes.</summary>
    public List<ARPlane> arHorizontalPlanes = new();
    /// <summary>AR is ready: gates the frame work and is the scene's readiness.</summary>
    public bool arInitialised;
    /// <summary>Set when the first camera frame arrives.</summary>
    public bool arCameraReady;
    /// <summary>The printed sheet currently tracked.</summary>
    public ARTrackedImage lastImageTarget;
    /// <summary>The last saved user kite picture.</summary>
    public Texture2D lastUserKiteTexture;
    /// <summary>The warp inside the tracked sheet's object.</summary>
    public QuadWarp quadWarp;
    /// <summary>The sheet's proportions: local scale x, y of its anchor's first child.</summary>
    public Vector2 dimensions;
    /// <summary>One per loaded sheet picture.</summary>
    public List<ImageTarget> imageTargets = new();
    /// <summary>Last tracking state per reference image.</summary>
    public Dictionary<string, TrackingState> imageTrackingStates = new(StringComparer.Ordinal);
    /// <summary>Full path of "config.json".</summary>
    public string configPath = "";
    /// <summary>The importer panel; its first child is what scales when it shows or hides.</summary>
    public SceneObject kiteImporterUI;
    public bool isAnimatingUI;
    /// <summary>Seconds since start at which the last sheet was lost.</summary>
    public float lostTargetSince;
    /// <summary>A user kite is being saved and put in place.</summary>
    public bool isImportingCustomKite;
    /// <summary>The kite the next user kite replaces.</summary>
    public int customKiteIndex;
    public bool bGuiShow;

    public const string ConfigFileName = "config.json";
    public const string ImageTrackingUnsupported = "AR image tracking is not supported on this device.";
    public const string KiteTextureTag = "Kite_";
    public const string ImageTargetTag = "ImageTarget_";
    public const string MaskSuffix = "_Mask";
    /// <summary>Printed sheets are square pictures to the tracker's bookkeeping; the device measures their real size.</summary>
    public const int SheetPixelSize = 1024;

    private bool arEvents;

    protected override void OnCreated()
    {
        base.OnCreated();
        configPath = Path.Combine(sceneParams.assetsRoot ?? "", ConfigFileName);
        config = LoadConfig(configPath, config, this);
        DeclareAssets();

        var scenes = EngineRuntime.Current.Scenes;
        arSession = ARStartup.FindSessionSwitchedOff();
        arSessionOrigin = scenes.FindFirst<ARSessionOrigin>();
        arPlaneManager = arSessionOrigin != null ? arSessionOrigin.GetComponent<ARPlaneManager>() : null;
        arCameraManager = scenes.FindFirst<ARCameraManager>();
        arTrackedImageManager = arSessionOrigin != null ? arSessionOrigin.GetComponent<ARTrackedImageManager>() : null;
        SubscribeArEvents();

        try
        {
            if (arTrackedImageManager == null) throw new InvalidOperationException("the session origin has no tracked-image manager");
            arTrackedImageManager.ReferenceLibrary = arTrackedImageManager.CreateRuntimeLibrary();
            arTrackedImageManager.Enabled = true;
        }
        catch (Exception ex)
        {
            Log.Error($"KiteController :: image tracking cannot be set up: {ex.Message}", this);
            LMHostBridge.CallSceneError(ImageTrackingUnsupported);
            arInitialised = false;
        }
    }

    /// <summary>
    /// The configuration file mapped onto a record. A file that is missing, empty or not a
    /// configuration keeps <paramref name="fallback"/> (the scene's own values) with a log line, so
    /// the scene still starts with its defaults.
    /// </summary>
    public static KiteConfig LoadConfig(string path, KiteConfig fallback, Component context = null)
    {
        fallback ??= new KiteConfig();
        var text = ReadJson(path);
        KiteConfig config;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning($"KiteController :: no configuration at {path}; the defaults are used", context);
            config = fallback;
        }
        else if (!Json.TryFromJson(text, out config, out var error) || config == null)
        {
            Log.Error($"KiteController :: cannot read the configuration {path}: {error}; the defaults are used", context);
            config = fallback;
        }
        config.assets ??= new List<KiteConfig.Asset>();
        // Every kite is a cloth stepped each frame: a hundred thousand of them would stall the frame loop.
        if (config.kitesTotal is < 0 or > MaxKites)
        {
            var kept = Math.Clamp(config.kitesTotal, 0, MaxKites);
            Log.Warning($"KiteController :: \"kitesTotal\" {config.kitesTotal} in {path} is outside 0..{MaxKites}; {kept} kites fly", context);
            config.kitesTotal = kept;
        }
        return config;
    }

    /// <summary>The largest flock a configuration may ask for (the overlay's slider goes to 30).</summary>
    public const int MaxKites = 100;

    /// <summary>The configured files, in order, each path joined to the assets folder.</summary>
    private void DeclareAssets()
    {
        var root = sceneParams.assetsRoot ?? "";
        foreach (var asset in config.assets)
        {
            if (asset == null) continue;
            var path = Path.Combine(root, asset.assetPath ?? "");
            switch (asset.assetType)
            {
                case Asset.TypeImage:
                    ImageAssetInit(asset.assetID, path);
                    break;
                case Asset.TypeVideoAlpha:
                    VideoAssetInit(asset.assetID, path, true);
                    break;
                case "ImageTarget":
                    ImageAssetInit(asset.assetID, path);
                    // A sheet without a mask keeps the rectified picture's own alpha.
                    if (!string.IsNullOrEmpty(asset.assetMaskPath))
                        ImageAssetInit(asset.assetID + MaskSuffix, Path.Combine(root, asset.assetMaskPath));
                    break;
            }
        }
    }

    private void SubscribeArEvents()
    {
        if (arEvents) return;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged += OnPlanesChanged;
        if (arCameraManager != null) arCameraManager.FrameReceived += OnCameraFrameReceived;
        arEvents = true;
    }

    private void UnsubscribeArEvents()
    {
        if (!arEvents) return;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged -= OnPlanesChanged;
        if (arCameraManager != null) arCameraManager.FrameReceived -= OnCameraFrameReceived;
        arEvents = false;
    }

    private void OnPlanesChanged(ARPlanesChangedEventArgs args) => HorizontalPlanes.Track(arHorizontalPlanes, args);

    private void OnCameraFrameReceived(ARCameraFrameEventArgs args) => arCameraReady = true;

    protected override void OnStarted()
    {
        base.OnStarted();
        if (kiteImporterUI != null) kiteImporterUI.SetActive(false);
        ImageAssetsLoad();
        VideoAssetsLoad();
        // No ready action: the flag alone lets the frame work run.
        StartTask(ARStartup.Full(arSession, () => arInitialised = true));
    }

    public override bool SceneReady() => arInitialised;

    /// <summary>AR is ready and every image and video has loaded.</summary>
    public bool FrameWorkReady() => arInitialised && ImageAssetsLoaded() && VideoAssetsLoaded();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (IsCleanedUp || !FrameWorkReady()) return;
        ImporterPanelUpdate();
        if (arTrackedImageManager != null && arTrackedImageManager.IsAlive && arTrackedImageManager.ReferenceLibrary != null)
            ImageTargetsUpdate();
        UpdateKite();
    }

    protected override void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        base.ImageAssetLoadCompleteHandler(image, error);
        if (image.imageTexture == null || !string.IsNullOrEmpty(error)) return;
        var id = image.imageID ?? "";
        if (id.Contains(KiteTextureTag, StringComparison.Ordinal)) kiteTextures.Add(image.imageTexture);
        if (id.Contains(ImageTargetTag, StringComparison.Ordinal))
        {
            if (id.Contains(MaskSuffix, StringComparison.Ordinal))
            {
                var mask = MaskFromRed(image.imageTexture);
                Destroy(image.imageTexture);
                image.imageTexture = mask;
            }
            else
            {
                imageTargets.Add(new ImageTarget
                {
                    targetName = id, imagePath = image.imagePath, imageWidth = SheetPixelSize, imageHeight = SheetPixelSize,
                });
            }
        }
        BindImages(image);
    }

    /// <summary>A mask pixel is kept (alpha 1) where its red exceeds 0.9, dropped (alpha 0) elsewhere.</summary>
    public static bool MaskKeeps(float red) => red > 0.9f;

    /// <summary>A new texture of the same size and colours whose alpha is the mask rule applied to each pixel's red.</summary>
    public static Texture2D MaskFromRed(Texture2D source)
    {
        var pixels = (byte[])source.Pixels.Clone();
        for (var i = 0; i < pixels.Length; i += 4)
            pixels[i + 3] = MaskKeeps(pixels[i] / 255f) ? (byte)255 : (byte)0;
        var mask = new Texture2D(source.Width, source.Height) { Name = source.Name, FilterMode = source.FilterMode, WrapMode = source.WrapMode };
        mask.SetPixels(source.Width, source.Height, pixels);
        mask.Apply();
        return mask;
    }
}
