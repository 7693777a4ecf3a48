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
    private readonly Dictionary<string, TrackingState> imageTrackingStates = new(StringComparer.Ordinal);

    public const string NotSupportedText = "AR image tracking is not supported on this device.";

    public bool ArInitialised => arInitialised;
    public ARTrackedImageManager TrackedImageManager => arTrackedImageManager;

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = "DeviceImageTracker";
        if (string.IsNullOrEmpty(sceneParams.assetsRoot))
            sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, testAssetPath);
        if (string.IsNullOrEmpty(sceneParams.configJson)) sceneParams.configJson = testConfigJson;
        if (string.IsNullOrEmpty(sceneParams.configJson))
            sceneParams.configJson = ReadJson(Path.Combine(sceneParams.assetsRoot, "config.json"));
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

    private bool Loaded(ImageTarget target)
    {
        var image = GetImageAsset(target.targetName);
        return image != null && image.imageLoaded;
    }

    private void Poll()
    {
        var manager = arTrackedImageManager;
        if (manager == null || !manager.IsAlive) return;
        var library = manager.ReferenceLibrary;
        var targets = model.GetImageTargets();
        var queue = new List<string>();

        // 1. loaded targets the library lacks
        foreach (var t in targets)
            if (Loaded(t) && (library == null || library.IndexOf(t.targetName) < 0)) queue.Add(t.targetName);

        // 2. an entry the model no longer backs: rebuild the whole library
        if (library != null)
            foreach (var entry in library)
            {
                var t = model.GetImageTargetByTargetName(entry.Name);
                if (t != null && Loaded(t)) continue;
                library = manager.CreateRuntimeLibrary();
                queue.Clear();
                imageTrackingStates.Clear();
                foreach (var target in targets)
                    if (Loaded(target)) queue.Add(target.targetName);
                break;
            }

        // 3. adding, one synchronous addition each
        if (queue.Count > 0 || !ReferenceEquals(library, manager.ReferenceLibrary))
        {
            library ??= manager.CreateRuntimeLibrary();
            foreach (var name in queue)
            {
                var target = model.GetImageTargetByTargetName(name);
                var texture = GetImageAsset(name)?.imageTexture;
                if (texture == null) continue; // a failed load: never in the library
                var job = library.ScheduleAddImage(texture, name, target.imageWidthInMeters);
                job.Wait();
                if (job.Status == AddReferenceImageJobStatus.Success) imageTrackingStates[name] = TrackingState.None;
                else Log.Warning($"DeviceImageTracker :: '{name}' not added to the library: {job.Status}", this);
            }
            manager.ReferenceLibrary = library;
            manager.RequestedMaxNumberOfMovingImages = targets.Count;
        }

        // 4. the tracked images
        foreach (var image in manager.Trackables.ToArray())
        {
            if (image == null || !image.IsAlive || image.ReferenceImage == null) continue;
            image.Transform.LocalScale = new Vector3(image.Size.x, 0.3f, image.Size.y);
            var name = image.ReferenceImage.Name;
            var recorded = imageTrackingStates.TryGetValue(name, out var s) ? s : TrackingState.None;
            if (image.TrackingState == recorded) continue;
            imageTrackingStates[name] = image.TrackingState;
            var tracking = image.TrackingState == TrackingState.Tracking;
            if (tracking) ImageTargetFound(name);
            else ImageTargetLost(name);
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
    {
        var manager = arTrackedImageManager;
        if (manager == null || !manager.IsAlive) return null;
        foreach (var image in manager.Trackables)
        {
            if (image == null || !image.IsAlive || image.ReferenceImage?.Name != targetName) continue;
            var t = image.Transform;
            if (t.ChildCount == 0 || t.GetChild(0).ChildCount == 0) return null;
            return t.GetChild(0).GetChild(0).Object;
        }
        return null;
    }

    public override bool SceneReady() => ImageAssetsLoaded();
}
