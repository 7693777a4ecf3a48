using System.Text;

namespace Lumaron.Module;

/// <summary>
/// Base of every scene controller: takes the shared parameters, runs the fixed hook sequence,
/// receives host messages, reports readiness once and every frame, and offers the shared asset,
/// recording, QR and camera services. The service halves live in the other partial files.
/// </summary>
public partial class LMBaseController : Behaviour, IResourceUser
{
    public SceneParams sceneParams;
    private bool bReady;

    public List<ImageAsset> imageAssets = new();
    public List<VideoAsset> videoAssets = new();
    public List<BundleAsset> bundleAssets = new();
    public TaskHandle imageTask;
    public TaskHandle bundleTask;
    public const int videoTextureSize = 2048;

    /// <summary>The AR camera (scene set-up).</summary>
    public Camera cameraMain;
    /// <summary>The compositing behaviour found on the camera's object.</summary>
    public LMCamera cameraScript;

    // --- lifecycle ----------------------------------------------------------------------

    protected override void OnCreated()
    {
        base.OnCreated();
        InitSceneParams();
        ImageAssetInit("image-id-watermark", sceneParams.watermarkPath);
        cameraScript = cameraMain != null && cameraMain.Object != null ? cameraMain.Object.GetComponent<LMCamera>() : null;
    }

    /// <summary>Takes the bridge's shared record (or a stand-alone one) and fills the watermark default.</summary>
    public virtual void InitSceneParams()
    {
        var bridge = LMHostBridge.Instance;
        if (bridge != null) sceneParams = bridge.GetSceneParams();
        sceneParams ??= new SceneParams { qrcode = true, sceneName = "", assetsRoot = "", configJson = "", watermarkPath = "" };
        if (string.IsNullOrEmpty(sceneParams.watermarkPath))
            sceneParams.watermarkPath = Path.Combine(Application.StreamingAssetsPath, "lumaron/watermark.png");
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (sceneParams.qrcode) QRCodeInit();
        RecordInit();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        bQrcodePause = false;
        Thread.MemoryBarrier();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        bQrcodePause = true;
        Thread.MemoryBarrier();
    }

    /// <summary>Host messages for this scene; the base handles the recording pair.</summary>
    public virtual void NativeMessage(string jsonStr)
    {
        if (!Json.TryFromJson<NativeMessage>(jsonStr, out var message, out var error))
        {
            Log.Error($"NativeMessage :: cannot parse message: {error}", this);
            return;
        }
        if (message.messageID == "RecordStart") RecordStart();
        else if (message.messageID == "RecordStop") RecordStop();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (IsCleanedUp)
        {
            // Leaving: the host still hears the frame, nothing else of this scene happens.
            LMHostBridge.CallFrameUpdate();
            return;
        }
        if (!bReady)
        {
            bReady = SceneReady();
            if (bReady) LMHostBridge.CallSceneReady();
        }
        LMHostBridge.CallFrameUpdate();
        UpdateQrcode();
        RecordUpdate();
        if (cameraScript != null && cameraScript.IsAlive)
        {
            cameraScript.cameraFlipX = CameraFlipX();
            cameraScript.cameraFlipY = CameraFlipY();
        }
    }

    /// <summary>
    /// True once <see cref="CleanUp"/> has run: the controller is leaving, and the scene record it
    /// shares with the bridge already describes the next scene, so it does no more asset work.
    /// </summary>
    public bool IsCleanedUp { get; private set; }

    /// <summary>Stops the load tasks and releases every declared asset; recording and QR are left alone.</summary>
    public virtual void CleanUp()
    {
        IsCleanedUp = true;
        BundleAssetLoadTaskKill();
        ImageAssetLoadTaskKill();
        BundleAssetsKill();
        VideoAssetsKill();
        ImageAssetsKill();
        EngineRuntime.Current?.UnloadUnusedResources();
    }

    public virtual bool SceneReady() => false;
    public virtual bool CameraFlipX() => false;
    public virtual bool CameraFlipY() => false;

    /// <summary>The materials of the scene set-up that only the controller holds, kept through unused-resource sweeps.</summary>
    public virtual IEnumerable<Resource> UsedResources()
    {
        if (blitWatermarkMaterial != null) yield return blitWatermarkMaterial;
    }

    /// <summary>True once SceneReady has answered true.</summary>
    public bool IsReady => bReady;

    // --- small services -----------------------------------------------------------------

    /// <summary>
    /// The whole file as UTF-8 text (a byte-order mark is honoured); "" when there is no file, and
    /// "" with a log line when it is no regular file or larger than a JSON document may be.
    /// </summary>
    public static string ReadJson(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return "";
        if (LocalFile.TryReadAllText(path, LocalFile.MaxJsonBytes, out var text, out var error)) return text;
        Log.Error($"ReadJson :: {error}");
        return "";
    }

    /// <summary>
    /// Fills what the host left empty with a scene's development fallbacks: its own scene name, the
    /// streaming-assets folder joined with <paramref name="assetPath"/>, the configuration text
    /// <paramref name="configJson"/>, and failing that the assets root's "config.json".
    /// </summary>
    protected void DevelopmentSceneParams(string sceneName, string assetPath, string configJson)
    {
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = sceneName;
        if (string.IsNullOrEmpty(sceneParams.assetsRoot))
            sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, assetPath ?? "");
        if (string.IsNullOrEmpty(sceneParams.configJson)) sceneParams.configJson = configJson;
        if (string.IsNullOrEmpty(sceneParams.configJson))
            sceneParams.configJson = ReadJson(Path.Combine(sceneParams.assetsRoot, "config.json"));
    }

    /// <summary>Creates or replaces the file with the text as UTF-8 (no byte-order mark).</summary>
    public static void WriteJson(string path, string json)
    {
        File.WriteAllText(path, json ?? "", new UTF8Encoding(false));
    }

    /// <summary>True when a touch is down and the first touch began this frame.</summary>
    public bool TouchBegan() => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;

    /// <summary>The first touch's position in pixels; (0, 0) and false when nothing touches.</summary>
    public bool TouchPosition(out Vector2 touchPosition)
    {
        if (Input.TouchCount > 0)
        {
            touchPosition = Input.GetTouch(0).Position;
            return true;
        }
        touchPosition = Vector2.Zero;
        return false;
    }
}
