/*
 * Turns found and lost reports, which come at arbitrary moments, into one play decision per frame.
 * Reports and host messages mostly just write fields or park a collection; OnFrame then hands
 * parked collections to the model and runs UpdatePlayState, which compares the found name, the
 * active target and the active artwork. Its outcome goes through ArtworkPlay and ArtworkStop,
 * which drive the video player and quad or the scene inherited from the base class. Videos finish
 * starting later, in VideoPrepared, while scenes follow their target in OnLateFrame. OnCreated
 * must have built the model before the first frame.
 */
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.ImageTracker;

/// <summary>
/// Controller of the image-tracking scenes. A concrete tracker reports targets found and lost by
/// name; this class decides which artwork plays on which target, starts and stops it, fades its
/// sound while the print is out of view, drops it after a timeout and tells the host. At most one
/// target is active and at most one artwork plays.
/// </summary>
public class LMImageTrackerController : LMSceneController
{
    protected LMImageTrackerModel model;
    /// <summary>
    /// Both collections are parked here until OnFrame takes them and sets the field back to null,
    /// so a second one arriving before that replaces the first.
    /// </summary>
    private CollectionV1 collectionV1;
    private CollectionV2 collectionV2;
    /// <summary>
    /// Stays set while the print is out of view, until imageTargetTimeout reaches its maximum; null
    /// means that no target is engaged.
    /// </summary>
    private ImageTarget imageTargetActive;
    private ArtworkBase artworkActive;
    /// <summary>
    /// The tracked object a scene artwork follows in OnLateFrame. It is null while a video plays,
    /// because a video quad is a child of the tracked object and moves with it.
    /// </summary>
    private SceneObject sceneRootTarget;
    private string sceneLoaderImagePath = "";

    /// <summary>
    /// Name from the latest found report, empty after a lost report. UpdatePlayState reads it once
    /// per frame, so of several reports between two frames only the last has an effect on playback.
    /// </summary>
    public string imageTargetFoundName = "";
    /// <summary>
    /// Sum of Time.Delta since the active target went out of view; zero while it is in view or when
    /// no target is active. It drives both the sound fade and the drop.
    /// </summary>
    public float imageTargetTimeout;
    public float imageTargetTimeoutMax = 4.0f;
    public float imageTargetVolumeFadeTime = 0.5f;
    /// <summary>
    /// Index into the active target's artworks. The host may write any number, as UpdatePlayState
    /// clamps it before use and stores it in the target, which thereby remembers its choice for the
    /// next time it is found.
    /// </summary>
    public int artworkIndex;
    public float artworkVolume = 1.0f;
    /// <summary>
    /// A request for one frame: UpdatePlayState stops the active artwork, may start it again in the
    /// same pass, and then clears the flag.
    /// </summary>
    public bool bArtworkReset;
    public bool bArtworkEnabled = true;
    /// <summary>
    /// Whether the last pass had an artwork in view. Keeping it lets renderers be switched only
    /// when this changes instead of on each frame.
    /// </summary>
    public bool bArtworkShow;
    private VideoPlayer videoPlayer;
    /// <summary>
    /// Renderer inside the current quad. The quad can be destroyed along with its tracked object,
    /// so users test IsAlive as well as null.
    /// </summary>
    private MeshRenderer videoMeshRenderer;
    public ObjectTemplate videoQuadTemplate;

    public const string VideoQuadName = "VideoQuadParent";
    public const string SceneLoaderImageID = "SceneLoader";

    /// <summary>No scene of the configuration is built before a scene artwork selects one.</summary>
    public LMImageTrackerController() { sceneIndex = -1; }

    // What tests and the debug overlay read; the fields stay private as the controller's own state.
    public LMImageTrackerModel Model => model;
    public ImageTarget ActiveTarget => imageTargetActive;
    public ArtworkBase ActiveArtwork => artworkActive;
    public VideoPlayer ArtworkVideoPlayer => videoPlayer;
    public SceneObject SceneRootTarget => sceneRootTarget;

    // --- operations for the concrete trackers ------------------------------------------

    public virtual void ImageTargetInit(ImageTarget imageTarget) { }
    public virtual void ImageTargetKill(ImageTarget imageTarget) { }
    public virtual SceneObject GetImageTargetObject(string targetName) => null;

    public virtual void ImageTargetFound(string targetName)
    {
        // The host hears of the report at once, while the choice of artwork waits for the next
        // UpdatePlayState.
        LMHostBridge.CallTargetFound(targetName);
        imageTargetFoundName = targetName ?? "";
    }

    public virtual void ImageTargetLost(string targetName)
    {
        LMHostBridge.CallTargetLost(targetName);
        imageTargetFoundName = "";
    }

    // --- lifecycle ----------------------------------------------------------------------

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneLoaderHide();
        var configJson = sceneParams.configJson ?? "";
        if (configJson.Length > 0)
        {
            // The parsed collection is only parked, since the model does not exist yet and a
            // subclass may look up its tracker after this method returns. The first OnFrame
            // applies it and so triggers ImageTargetInit.
            if (Json.TryFromJson<CollectionV2>(configJson, out var parsed, out var error)) collectionV2 = parsed;
            else Log.Error($"ImageTracker :: the configuration is not an artwork collection: {error}", this);
        }
        SceneLoadConfig(configJson);
        sceneLoaderImagePath = Path.Combine(Application.StreamingAssetsPath, "lumaron/ar-image-target-spinner.png");
        // The path is kept in a field because ImageAssetLoadCompleteHandler recognises the loader
        // picture by comparing paths.
        ImageAssetInit(SceneLoaderImageID, sceneLoaderImagePath);
        videoPlayer = VideoPlayerInit();
        model = new LMImageTrackerModel();
        // Set before any collection is applied, otherwise targets would enter the model without a
        // tracker object being made for them.
        model.ImageTargetAddedCallback = ImageTargetInit;
        model.ImageTargetRemovedCallback = ImageTargetRemovedHandler;
    }

    public override void CleanUp()
    {
        base.CleanUp();
        if (videoPlayer != null) VideoPlayerKill(videoPlayer);
        // Cleared so that later volume changes and video callbacks, which test these fields, do
        // not touch the killed player.
        videoPlayer = null;
        videoMeshRenderer = null;
    }

    public override void NativeMessage(string jsonStr)
    {
        base.NativeMessage(jsonStr);
        if (!Json.TryFromJson<NativeMessage>(jsonStr, out var message, out _)) return; // the base has logged it
        switch (message.messageID)
        {
            case "ArtworkSync": ArtworkSync(message.valueString); break;
            case "ArtworkActiveStop": ArtworkActiveStop(); break;
            case "ArtworkEnabled": ArtworkEnabled(message.valueBool); break;
            case "ArtworkIndex": ArtworkIndex(message.valueInt); break;
        }
    }

    /// <summary>Keeps a version 1 collection for the next frame; a text that is not one changes nothing.</summary>
    public void ArtworkSync(string jsonStr)
    {
        if (!Json.TryFromJson<CollectionV1>(jsonStr ?? "", out var parsed, out var error))
        {
            Log.Error($"ArtworkSync :: not an artwork collection, ignored: {error}", this);
            return;
        }
        collectionV1 = parsed;
    }

    public void ArtworkActiveStop()
    {
        // Stops without waiting for the next frame. If the target is still in view and its artwork
        // ready, the next UpdatePlayState starts it again unless bArtworkEnabled is false.
        if (artworkActive == null) return;
        ArtworkStop(artworkActive);
        artworkActive = null;
    }

    public void ArtworkEnabled(bool value) => bArtworkEnabled = value;
    /// <summary>
    /// Takes effect in the next UpdatePlayState, but is overwritten there if that same pass engages
    /// a new target, whose own stored index then wins.
    /// </summary>
    public void ArtworkIndex(int value) => artworkIndex = value;

    public void ArtworkVolume(float artworkVolumeNew)
    {
        if (artworkVolumeNew == artworkVolume) return;
        artworkVolume = artworkVolumeNew;
        videoPlayer?.SetDirectAudioVolume(0, artworkVolume);
    }

    protected override void OnFrame()
    {
        DebugKeys();
        base.OnFrame();
        // Version 1 goes first, so when both are parked a version 2 collection with targets
        // replaces the merged result. The field is cleared before the update, so the same
        // collection is not applied again in the next frame.
        if (collectionV1 != null)
        {
            var c = collectionV1;
            collectionV1 = null;
            model.UpdateArtworksDataV1(c);
        }
        if (collectionV2 != null)
        {
            var c = collectionV2;
            collectionV2 = null;
            model.UpdateArtworksDataV2(c, sceneParams.assetsRoot);
        }
        // Runs after the model updates so that the decision sees the new targets and load states
        // of this frame.
        UpdatePlayState();
    }

    // --- play state ---------------------------------------------------------------------

    private void UpdatePlayState()
    {
        // Null when nothing is in view and also when the reported name is unknown to the model;
        // both count as out of view below.
        var found = string.IsNullOrEmpty(imageTargetFoundName) ? null : model.GetImageTargetByTargetName(imageTargetFoundName);
        bool fresh = false, switched = false, timedOut = false;
        // Three cases: a target engaged from idle is fresh, a different name is switched, and the
        // same name found again before the timeout is neither, so its artwork simply plays on.
        if (found != null && imageTargetActive == null)
        {
            imageTargetActive = found;
            fresh = true;
        }
        else if (found != null && imageTargetActive.targetName != found.targetName)
        {
            imageTargetActive = found;
            switched = true;
        }

        // With the defaults, a print lost for 0.5 seconds has reached its lowest volume, and at 4
        // seconds the target is dropped. Seeing it again at 3 seconds sets the count back to zero.
        if (switched || imageTargetActive == null || found != null) imageTargetTimeout = 0f;
        else imageTargetTimeout += Time.Delta;

        if (imageTargetTimeout >= imageTargetTimeoutMax)
        {
            imageTargetActive = null;
            artworkIndex = 0;
            timedOut = true;
        }
        else if (imageTargetActive == null) artworkIndex = 0;
        else if (fresh || switched) artworkIndex = imageTargetActive.artworkIndex;
        else
        {
            // With three artworks, a requested 5 becomes 2 and -1 becomes 0. With no artworks the
            // result is -1, which the model answers with a null artwork.
            artworkIndex = Math.Min(Math.Max(artworkIndex, 0), imageTargetActive.artworks.Count - 1);
            imageTargetActive.artworkIndex = artworkIndex;
        }

        // Must come after the index was settled, as the model reads it from the target. It asks
        // for the found target, not the active one, so out of view the artwork is null: nothing
        // new starts and the current one runs on until the timeout.
        var artwork = model.GetImageTargetArtwork(found);
        var ready = ArtworkReady(artwork);

        // Stale means the playing artwork lost its loaded state, for example through a sync.
        // Replaced requires the newcomer to be ready, so within one target the old artwork keeps
        // playing until the newly selected one has loaded.
        var stale = artwork != null && artworkActive != null && artworkActive.artworkID == artwork.artworkID && !ready;
        var replaced = ready && artworkActive != null && artworkActive.artworkID != artwork.artworkID;
        var disabled = bArtworkReset || !bArtworkEnabled;
        var stopped = false;
        if ((timedOut || switched || stale || replaced || disabled) && artworkActive != null)
        {
            ArtworkStop(artworkActive);
            artworkActive = null;
            stopped = true;
        }

        var started = false;
        // Also reached right after a stop above, which is how a switch, a replacement or a reset
        // goes from the old artwork to the new one within a single frame.
        if (ready && bArtworkEnabled && artworkActive == null)
        {
            // Set here so that the flag agrees with the new artwork; started then suppresses the
            // show call below.
            bArtworkShow = true;
            artworkActive = artwork;
            ArtworkPlay(artwork);
            started = true;
        }

        var shownBefore = bArtworkShow;
        bArtworkShow = artwork != null;
        // Only a plain change of visibility counts. After a start or stop, SceneUpdate or the quad
        // has already brought about the new picture.
        if (!stopped && !started && shownBefore != bArtworkShow)
        {
            if (artwork != null) ArtworkShow(artworkActive);
            else ArtworkHide(artworkActive);
        }

        bArtworkReset = false;

        // The fade runs linearly from full volume to a tenth: 0.25 seconds out of view with a fade
        // time of 0.5 gives 0.55. Being found again, or the drop of the target, resets the timer
        // and so restores 1.0.
        var volume = Mathf.Lerp(1.0f, 0.1f, Mathf.Clamp01(imageTargetTimeout / imageTargetVolumeFadeTime));
        if (volume != artworkVolume)
        {
            artworkVolume = volume;
            videoPlayer?.SetDirectAudioVolume(0, volume);
        }
    }

    private bool ArtworkReady(ArtworkBase artwork)
    {
        if (artwork == null) return false;
        var video = model.GetArtworkVideo(artwork);
        // A video needs both the flag and a path, because the path goes straight to the player.
        if (video != null) return video.videoLoaded && !string.IsNullOrEmpty(video.videoPath);
        var scene = model.GetArtworkScene(artwork);
        // A scene without a path is selected by ID from the configuration already held, so there
        // is nothing to wait for; one with a path waits until it is marked loaded.
        if (scene != null) return string.IsNullOrEmpty(scene.scenePath) || scene.sceneLoaded;
        return false;
    }

    // --- starting and stopping ----------------------------------------------------------

    public void ArtworkPlay(ArtworkBase artwork)
    {
        LMHostBridge.CallArtworkPlay(artwork.artworkID);
        var target = model.GetImageTargetByArtworkID(artwork.artworkID);
        var video = model.GetArtworkVideo(artwork);
        if (video != null)
        {
            // Playback is only requested here. The quad made next gets its material and size in
            // VideoPrepared, once the player knows the frame size.
            if (videoPlayer != null) VideoPlay(videoPlayer, video.videoPath);
            if (target != null) VideoQuadInit(target.targetName);
            return;
        }
        var scene = model.GetArtworkScene(artwork);
        if (scene == null) return;
        if (string.IsNullOrEmpty(scene.scenePath)) SetSceneID(scene.sceneID);
        else
        {
            // A scene with its own folder replaces the asset root and the configuration first,
            // since SetSceneIndex(0) then picks the first scene of what was just loaded.
            sceneParams.assetsRoot = scene.scenePath;
            SceneLoadConfig(ReadJson(Path.Combine(scene.scenePath, "config.json")));
            SetSceneIndex(0);
        }
        SceneUpdate();
        // Null when the target or its tracked object is unknown; OnLateFrame then leaves the scene
        // where it is.
        sceneRootTarget = target != null ? GetImageTargetObject(target.targetName) : null;
    }

    /// <summary>
    /// Undoes what ArtworkPlay set up but leaves artworkActive alone, so callers must clear it
    /// themselves.
    /// </summary>
    public void ArtworkStop(ArtworkBase artwork)
    {
        LMHostBridge.CallArtworkStop(artwork.artworkID);
        if (model.GetArtworkVideo(artwork) != null)
        {
            VideoStop(videoPlayer, videoMeshRenderer != null && videoMeshRenderer.IsAlive ? videoMeshRenderer.Material : null);
            var target = model.GetImageTargetByArtworkID(artwork.artworkID);
            if (target != null) VideoQuadKill(target.targetName);
            videoMeshRenderer = null;
        }
        else if (model.GetArtworkScene(artwork) != null)
        {
            // Index -1 selects no scene, the same state the constructor starts from; SceneUpdate
            // then applies it.
            SetSceneIndex(-1);
            SceneUpdate();
            sceneRootTarget = null;
        }
    }

    /// <summary>Shows or hides a scene artwork's renderers; video quads go with the tracked object.</summary>
    public void ArtworkShow(ArtworkBase artwork) => SetSceneRenderers(artwork, true);
    public void ArtworkHide(ArtworkBase artwork) => SetSceneRenderers(artwork, false);

    private void SetSceneRenderers(ArtworkBase artwork, bool enabled)
    {
        // Null and video artworks end here, so callers need not check what is active.
        if (model.GetArtworkScene(artwork) == null || sceneRoot == null || !sceneRoot.IsAlive) return;
        foreach (var r in sceneRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = enabled;
    }

    private void ImageTargetRemovedHandler(ImageTarget imageTarget)
    {
        // The model calls this while the target is still listed, and ArtworkStop relies on that to
        // find the quad's parent. ImageTargetKill comes last because it may take the tracked
        // object away.
        var video = model.GetImageTargetArtworkVideo(imageTarget);
        if (video != null && ReferenceEquals(video, artworkActive))
        {
            ArtworkStop(artworkActive);
            artworkActive = null;
        }
        ImageTargetKill(imageTarget);
    }

    // --- the video quad -----------------------------------------------------------------

    public void VideoQuadInit(string targetName)
    {
        var parent = GetImageTargetObject(targetName);
        if (parent == null || videoQuadTemplate == null) return;
        var quad = videoQuadTemplate.Instantiate(parent.Transform);
        // VideoTransformInit searches for this name to find the object it has to scale.
        quad.Name = VideoQuadName;
        videoMeshRenderer = quad.GetComponentsInChildren<MeshRenderer>(includeInactive: true).FirstOrDefault();
    }

    public void VideoQuadKill(string targetName)
    {
        var parent = GetImageTargetObject(targetName);
        if (parent == null) return;
        var t = parent.Transform;
        // Destroys each child of the tracked object, not just the quad. Counting down keeps the
        // remaining indexes valid even if a child leaves the list at once.
        for (var i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).Object);
    }

    public override void VideoPrepared(VideoPlayer player)
    {
        base.VideoPrepared(player);
        if (player != videoPlayer) return;
        // Preparation ends some time after VideoPlay, and the artwork may have been stopped by
        // then; the result is null in that case and nothing is played.
        var video = model?.GetArtworkVideo(artworkActive);
        if (video == null) return;
        video.videoWidth = player.Width;
        video.videoHeight = player.Height;
        player.Play();
        if (videoMeshRenderer != null && videoMeshRenderer.IsAlive)
        {
            VideoMaterialInit(player, videoMeshRenderer.Material, video.videoHasAlpha);
            VideoTransformInit();
        }
    }

    public override void VideoStarted(VideoPlayer player)
    {
        base.VideoStarted(player);
        if (player == videoPlayer) player.Play();
    }

    public override void VideoLooped(VideoPlayer player)
    {
        base.VideoLooped(player);
        if (player == videoPlayer && model?.GetArtworkVideo(artworkActive) != null) LMHostBridge.CallArtworkLoop(artworkActive.artworkID);
    }

    /// <summary>The quad is as wide as the target, or as tall when the video is relatively wider.</summary>
    public void VideoTransformInit()
    {
        if (videoMeshRenderer == null || !videoMeshRenderer.IsAlive || videoPlayer == null) return;
        // The renderer may sit below the quad's root, so the search climbs to the named object and
        // scales that; without such a name it ends at the topmost parent.
        var quad = videoMeshRenderer.Object;
        while (quad.Transform.Parent != null && quad.Name != VideoQuadName) quad = quad.Transform.Parent.Object;
        var alpha = model.GetArtworkVideo(artworkActive)?.videoHasAlpha ?? false;
        quad.Transform.LocalScale = VideoQuadScale(videoPlayer.Width, videoPlayer.Height, alpha,
            imageTargetActive?.imageWidth ?? 0, imageTargetActive?.imageHeight ?? 0);
    }

    /// <summary>Scale of the video quad for a video frame on a target of the given pixel size.</summary>
    public static Vector3 VideoQuadScale(int videoWidth, int videoHeight, bool hasAlpha, int imageWidth, int imageHeight)
    {
        if (videoWidth <= 0 || videoHeight <= 0) return Vector3.One;
        // Only half the frame width counts as picture when the video has alpha: 2160 by 1920 gives
        // 0.5625 instead of 1.125.
        var a = (hasAlpha ? videoWidth / 2f : videoWidth) / videoHeight;
        var c = 1f;
        if (imageWidth != 0 && imageHeight != 0)
        {
            var d = imageWidth / (float)imageHeight;
            // A 1920 by 1080 video on a square target has a = 1.78 and d = 1, so the scale is
            // (1.78, 1, 1). Turned upright, a is 0.5625, c stays 1 and the scale is (1, 1, 1.78).
            // The tolerance keeps almost equal ratios at width 1.
            if (a - d > 0.001f) c = a / d;
        }
        // Height goes into z, and c / a keeps the video's proportions in both cases.
        return new Vector3(c, 1f, c / a);
    }

    // --- following and the loader -------------------------------------------------------

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (sceneRootTarget == null || !sceneRootTarget.IsAlive) return;
        var t = sceneRootTarget.Transform;
        if (sceneRoot != null && sceneRoot.IsAlive) sceneRoot.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        if (sceneLoader != null && sceneLoader.IsAlive)
        {
            var lt = sceneLoader.Transform;
            // One turn per unit of fixed time; at 2.25 the angle is -90 degrees. The remainder is
            // taken in double before the cast, so precision does not fade as the time grows.
            var turn = (float)(-360.0 * EngineRuntime.Current.Time.FixedTime % 360.0);
            lt.SetPositionAndRotation(t.Position, t.Rotation * Quaternion.AngleAxis(turn, Vector3.Forward));
            var k = 1f;
            // Scales the loader by the shorter side over the longer, so an 800 by 600 target gives
            // 0.75; with unknown sizes it stays at 1.
            if (imageTargetActive != null && imageTargetActive.imageWidth > 0 && imageTargetActive.imageHeight > 0)
                k = Math.Min(imageTargetActive.imageWidth, imageTargetActive.imageHeight) / (float)Math.Max(imageTargetActive.imageWidth, imageTargetActive.imageHeight);
            lt.LocalScale = new Vector3(k, k, 1f);
        }
    }

    protected override void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        base.ImageAssetLoadCompleteHandler(image, error);
        // Other images pass through this handler too, so anything but the loader picture, and any
        // failed load, is left to the base class.
        if (image.imageTexture == null || !string.IsNullOrEmpty(error) || image.imagePath != sceneLoaderImagePath) return;
        var renderer = sceneLoader != null ? sceneLoader.GetComponentsInChildren<MeshRenderer>(includeInactive: true).FirstOrDefault() : null;
        if (renderer?.SharedMaterial != null) renderer.SharedMaterial.MainTexture = image.imageTexture;
    }

    // --- development keys ---------------------------------------------------------------

    private void DebugKeys()
    {
        // Outside the editor the keys do nothing. The collection a key installs is applied in the
        // same frame, because OnFrame calls this first.
        if (!Application.IsEditor) return;
        var keys = new[] { Key.Q, Key.W, Key.E, Key.R, Key.T };
        for (var i = 0; i < keys.Length; i++)
            if (Input.GetKeyDown(keys[i])) { DebugRoutine(i); return; }
    }

    /// <summary>Installs one of the built-in test collections (the files under "temp/Artworks").</summary>
    public void DebugRoutine(int index)
    {
        var all = TestArtworks.Collection(Application.StreamingAssetsPath).artworks;
        CollectionV1.Artwork[] pick = index switch
        {
            0 => all,
            1 => all.Take(2).Select(a => { a.assetLoaded = false; return a; }).ToArray(),
            2 => all.Take(1).ToArray(),
            3 => all.Skip(1).Take(1).ToArray(),
            _ => Array.Empty<CollectionV1.Artwork>(),
        };
        // Goes the same way as a host sync. Index 1 marks its two artworks as not loaded, which
        // exercises waiting, and the empty pick for index 4 removes all targets.
        collectionV1 = new CollectionV1 { artworks = pick };
    }
}
