/*
 * Connects the SDK session to the base tracker. When the model adds a target, ImageTargetInit
 * creates a scene object with an SDK controller, whose events call the inherited ImageTargetFound
 * and ImageTargetLost; ImageTargetKill destroys it again. The base class reaches these objects
 * through GetImageTargetObject to attach video quads and place scenes. Independently of that, each
 * session frame marks the camera as ready and may fill the single QR image slot. The session must
 * be assigned before OnCreated, which subscribes to its frames.
 */
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.VendorSdk;

namespace Lumaron.ImageTracker;

/// <summary>
/// "SdkImageTracker": the image tracker on the vendor image-tracking SDK. Every target gets an SDK
/// image-target controller fed from its image file; the SDK's found and lost go to the base class,
/// and its camera frames feed the QR scanner (the module's only supplier of camera images).
/// </summary>
public class SdkImageTrackerController : LMImageTrackerController
{
    public string testAssetPath = "";
    public string testConfigJson = "";
    public SdkSession Session;

    /// <summary>
    /// One controller per target added by the model, entered in ImageTargetInit and taken out in
    /// ImageTargetKill.
    /// </summary>
    private readonly List<SdkImageTargetController> targetControllers = new();
    private SdkImageTracker imageTracker;
    private SdkCameraDevice cameraDevice;
    /// <summary>
    /// Set by the first camera frame and not reset afterwards; SceneReady waits for it.
    /// </summary>
    private bool bCameraReady;
    /// <summary>
    /// Remembers that the subscription was made, so OnDestroyed does not undo one that OnCreated
    /// skipped for lack of a session.
    /// </summary>
    private bool sessionEvents;

    public IReadOnlyList<SdkImageTargetController> TargetControllers => targetControllers;
    public bool CameraReady => bCameraReady;

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        DevelopmentSceneParams("SdkImageTracker", testAssetPath, testConfigJson);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // Without a session no frames arrive, so bCameraReady stays false and SceneReady never
        // reports true.
        if (Session == null || !Session.IsAlive)
        {
            Log.Error("SdkImageTracker :: the scene has no SDK session", this);
            return;
        }
        // Found after the base call, yet in time for ImageTargetInit, because the base class
        // applies collections only in OnFrame.
        imageTracker = Session.Object.GetComponentsInChildren<SdkImageTracker>(includeInactive: true).FirstOrDefault();
        cameraDevice = Session.Object.GetComponentsInChildren<SdkCameraDevice>(includeInactive: true).FirstOrDefault();
        Session.FrameChange += OnFrameChange;
        sessionEvents = true;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        ImageAssetLoadNext();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (sessionEvents && Session != null) Session.FrameChange -= OnFrameChange;
        sessionEvents = false;
    }

    /// <summary>A camera frame: the camera is ready; a free QR slot takes a copy of the picture.</summary>
    private void OnFrameChange(SdkOutputFrame frame, Matrix4x4 displayCompensation)
    {
        bCameraReady = true;
        Thread.MemoryBarrier();
        // Frames are dropped, not queued: while the scanner has not taken the previous picture, no
        // copy is made.
        if (!bQrcodeInit || bQrcodeImageDataReady || frame == null) return;
        SdkInputFrame input = null;
        SdkCameraImage image = null;
        SdkPixelBuffer buffer = null;
        try
        {
            input = frame.InputFrame();
            image = input?.Image();
            buffer = image?.PixelBuffer();
            if (buffer == null) return;
            // The pixels are copied because the SDK buffer is released before this method returns,
            // while the scanner reads the picture later.
            var bytes = new byte[buffer.Size];
            buffer.Bytes.CopyTo(bytes);
            qrcodeImage = new QrcodeImage { bytes = bytes, width = image.Width, height = image.Height };
            // The picture must be visible before the flag is. Without the barrier a reader on
            // another thread could see the flag set and still pick up the old image.
            Thread.MemoryBarrier();
            bQrcodeImageDataReady = true;
            Thread.MemoryBarrier();
        }
        finally
        {
            // Released in reverse order of acquisition; the null checks cover an early return or
            // exception after only some of them were obtained.
            buffer?.Release();
            image?.Release();
            input?.Release();
        }
    }

    public override void ImageTargetInit(ImageTarget imageTarget)
    {
        base.ImageTargetInit(imageTarget);
        var o = new SceneObject(imageTarget.targetName);
        var c = o.AddComponent<SdkImageTargetController>();
        // Handlers and tracker are set before the source file, so an event that follows from
        // loading it already reaches the base class.
        c.TargetFound += t => ImageTargetFound(t.TargetName);
        c.TargetLost += t => ImageTargetLost(t.TargetName);
        c.TargetLoad += _ => { };
        c.TargetUnload += _ => { };
        c.Tracker = imageTracker;
        c.SetSourceFromImageFile(imageTarget.imagePath, imageTarget.targetName, 1f);
        targetControllers.Add(c);
    }

    public override void ImageTargetKill(ImageTarget imageTarget)
    {
        base.ImageTargetKill(imageTarget);
        var c = GetImageTargetControllerByTargetName(imageTarget.targetName);
        // Nothing to do if the controller is already gone, for example because its object was
        // destroyed elsewhere.
        if (c == null) return;
        targetControllers.Remove(c);
        Destroy(c.Object);
    }

    public override SceneObject GetImageTargetObject(string targetName) => GetImageTargetControllerByTargetName(targetName)?.Object;

    public SdkImageTargetController GetImageTargetControllerByTargetName(string targetName)
    {
        // Skips controllers whose object was destroyed, so callers never receive a dead one from
        // this lookup.
        foreach (var c in targetControllers)
            if (c != null && c.IsAlive && c.TargetName == targetName) return c;
        return null;
    }

    public override bool SceneReady() => bCameraReady && ImageAssetsLoaded();

    /// <summary>
    /// Both axes are flipped on iPhone only, which together amounts to turning the picture by 180
    /// degrees.
    /// </summary>
    public override bool CameraFlipX() => Application.Platform == RuntimePlatform.IPhonePlayer;
    public override bool CameraFlipY() => Application.Platform == RuntimePlatform.IPhonePlayer;
}
