/*
 * Connects the AR framework's image tracking to the found and lost handling of the base tracker.
 * OnCreated looks up the session objects and gives the manager a run-time library; only if that
 * succeeds does arInitialised let OnFrame poll. Each poll first brings the library in line with
 * the model's targets, then compares every tracked image with the state last recorded under its
 * name. Targets and image assets share the target name as key, so adding or removing a target also
 * declares or releases its image.
 */
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.ImageTracker;

/// <summary>
/// "DeviceImageTracker": the image tracker on the AR framework's own image tracking. Each target's
/// image is loaded as an image asset and added to a run-time reference library; the tracked images
/// are polled every frame and their changes of state become found and lost.
/// </summary>
public class DeviceImageTrackerController : LMImageTrackerController
{
    public string testAssetPath = "";
    public string testConfigJson = "";

    private ARSession arSession;
    private ARSessionOrigin arSessionOrigin;
    private ARCameraManager arCameraManager;
    private ARTrackedImageManager arTrackedImageManager;
    private bool arInitialised;
    private bool arEvents;
    /// <summary>
    /// Last state handled per reference image name, compared case-sensitively. Poll and
    /// RuntimeLibrarySync work on this same dictionary.
    /// </summary>
    private readonly Dictionary<string, TrackingState> imageTrackingStates = new(StringComparer.Ordinal);

    public const string NotSupportedText = "AR image tracking is not supported on this device.";

    public bool ArInitialised => arInitialised;
    public ARTrackedImageManager TrackedImageManager => arTrackedImageManager;

    /// <summary>
    /// Reached from base.OnCreated, so the test fields must be set before then. They fill only what
    /// the host left empty.
    /// </summary>
    public override void InitSceneParams()
    {
        base.InitSceneParams();
        DevelopmentSceneParams("DeviceImageTracker", testAssetPath, testConfigJson);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        var scenes = EngineRuntime.Current.Scenes;
        arSession = scenes.FindFirst<ARSession>();
        arSessionOrigin = scenes.FindFirst<ARSessionOrigin>();
        arCameraManager = scenes.FindFirst<ARCameraManager>();
        arTrackedImageManager = arSessionOrigin != null ? arSessionOrigin.GetComponent<ARTrackedImageManager>() : null;
        arInitialised = true;
        try
        {
            // Thrown inside the try so that a missing manager takes the same path as a failed
            // library: log, host error, no polling.
            if (arTrackedImageManager == null) throw new InvalidOperationException("the session origin has no tracked-image manager");
            arTrackedImageManager.ReferenceLibrary = arTrackedImageManager.CreateRuntimeLibrary();
            arTrackedImageManager.Enabled = true;
        }
        catch (Exception ex)
        {
            Log.Error($"DeviceImageTracker :: image tracking cannot be set up: {ex.Message}", this);
            LMHostBridge.CallSceneError(NotSupportedText);
            arInitialised = false;
        }
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        ImageAssetLoadNext();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // The flag keeps a repeated enable from subscribing twice, which would deliver each change
        // twice.
        if (arEvents || arTrackedImageManager == null) return;
        arTrackedImageManager.TrackedImagesChanged += OnTrackedImagesChanged;
        arEvents = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (!arEvents) return;
        if (arTrackedImageManager != null) arTrackedImageManager.TrackedImagesChanged -= OnTrackedImagesChanged;
        arEvents = false;
    }

    /// <summary>Every decision comes from the per-frame poll; the notification is only walked.</summary>
    private void OnTrackedImagesChanged(ARTrackedImagesChangedEventArgs args)
    {
        foreach (var _ in args.Removed) { }
        foreach (var _ in args.Added) { }
        foreach (var _ in args.Updated) { }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (arInitialised) Poll();
    }

    private void Poll()
    {
        var manager = arTrackedImageManager;
        if (manager == null || !manager.IsAlive) return;
        var targets = model.GetImageTargets();
        // 1 to 3: the library follows the model's loaded targets
        RuntimeLibrarySync.Update(manager, targets, GetImageAsset, imageTrackingStates, targets.Count, this);

        // 4. the tracked images
        foreach (var image in manager.Trackables.ToArray())
        {
            if (image == null || !image.IsAlive || image.ReferenceImage == null) continue;
            // Set before the state check, so a changed size is followed while the state stays the
            // same. The image's height becomes depth: a size of 0.2 by 0.1 gives the scale (0.2,
            // 0.3, 0.1).
            image.Transform.LocalScale = new Vector3(image.Size.x, 0.3f, image.Size.y);
            var name = image.ReferenceImage.Name;
            // An unrecorded name counts as None, so an image first seen as None triggers nothing,
            // while one first seen as Tracking is found at once.
            var recorded = imageTrackingStates.TryGetValue(name, out var s) ? s : TrackingState.None;
            if (image.TrackingState == recorded) continue;
            // Recorded before the handlers run, so one that throws is not called again for the
            // same change in the next frame.
            imageTrackingStates[name] = image.TrackingState;
            var tracking = image.TrackingState == TrackingState.Tracking;
            // Any change to a state other than Tracking counts as lost, even if the image was not
            // found before.
            if (tracking) ImageTargetFound(name);
            else ImageTargetLost(name);
            // Switched after the handlers, which therefore still see the object's previous active
            // state.
            image.Object.SetActive(tracking);
        }
    }

    public override void ImageTargetInit(ImageTarget imageTarget)
    {
        base.ImageTargetInit(imageTarget);
        ImageAssetInit(imageTarget.targetName, imageTarget.imagePath);
        ImageAssetLoadNext();
    }

    public override void ImageTargetKill(ImageTarget imageTarget)
    {
        base.ImageTargetKill(imageTarget);
        ImageAssetKill(imageTarget.targetName);
    }

    public override SceneObject GetImageTargetObject(string targetName)
        => TrackedImageAnchors.FirstNamed(arTrackedImageManager, targetName);

    /// <summary>
    /// Depends on the images alone, not on arInitialised. The base stops asking after the first
    /// true, so targets added later do not withdraw readiness.
    /// </summary>
    public override bool SceneReady() => ImageAssetsLoaded();
}
