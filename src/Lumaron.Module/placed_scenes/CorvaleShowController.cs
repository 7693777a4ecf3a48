using System.Collections;
using Lumaron.Platform.AR;
using Lumaron.Platform.Media;

namespace Lumaron.Module;

/// <summary>
/// Controller of "CorvaleShow": a video with alpha standing on the detected floor, with a background
/// picture and a floor target under it. Touching the floor moves the show there and turns it to the
/// user; while a finger is down the video dims and the floor target grows.
/// </summary>
public class CorvaleShowController : LMBaseController
{
    public const string DefaultSceneName = "CorvaleShow";
    public const string DevelopmentFolder = "temp/CorvaleShow/";
    public const string VideoId = "video-id-0";
    public const string BackgroundImageId = "image-id-0";
    public const string FloorTargetImageId = "image-id-1";
    /// <summary>Height the show starts at before any plane is found, in session space.</summary>
    public const float FloorGuess = -1.25f;
    /// <summary>Share of the remaining way covered each frame, whatever the frame time.</summary>
    public const float Ease = 0.2f;
    public static readonly Color TouchTint = new(0.6f, 0.6f, 0.6f, 0.8f);

    public CorvaleShowConfigSerialized config = new();
    public ARSession arSession;
    public ARSessionOrigin arSessionOrigin;
    public ARPlaneManager arPlaneManager;
    public ARCameraManager arCameraManager;
    public List<ARPlane> horizontalPlanes = new();

    /// <summary>Holder of the video (scene set-up); its child 0 has two children, each showing the video.</summary>
    public SceneObject videoParentGo;
    /// <summary>Background picture (scene set-up); hidden until its image has loaded.</summary>
    public SceneObject imageBackgroundQuad;
    /// <summary>Floor target picture (scene set-up); hidden until its image has loaded.</summary>
    public SceneObject floorTargetQuad;
    public MeshRenderer videoMR1;
    public MeshRenderer videoMR2;

    public Vector3 videoPos = Vector3.Zero;
    public Vector3 videoScl = Vector3.One;
    public Color videoColor = new(1f, 1f, 1f, 1f);
    public Plane floorPlane;
    public Vector3 floorPos = Vector3.Zero;
    public Vector3 floorPosEased = Vector3.Zero;
    public bool bFloorEstimate = true;
    public Vector3 floorTargetScaleInit = Vector3.One;
    public bool bInit;
    public bool bCameraReady;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = DefaultSceneName;
        if (string.IsNullOrEmpty(sceneParams.assetsRoot))
            sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, DevelopmentFolder);
        sceneParams.qrcode = false;

        config = ReadConfig(Path.Combine(sceneParams.assetsRoot, "config.json"));
        config.video = Absolute(config.video);
        config.image = Absolute(config.image);
        config.circle = Absolute(config.circle);
        videoPos = Vec3(config.position);
        videoScl = Vec3(config.scale);

        VideoAssetInit(VideoId, config.video, true);
        ImageAssetInit(BackgroundImageId, config.image);
        ImageAssetInit(FloorTargetImageId, config.circle);

        if (imageBackgroundQuad != null) imageBackgroundQuad.SetActive(false);
        if (floorTargetQuad != null)
        {
            floorTargetQuad.SetActive(false);
            floorTargetScaleInit = floorTargetQuad.Transform.LocalScale;
        }
        FindVideoRenderers();

        var scenes = EngineRuntime.Current.Scenes;
        arSession = ARStartup.FindSessionSwitchedOff();
        arSessionOrigin = scenes.FindFirst<ARSessionOrigin>();
        arPlaneManager = arSessionOrigin?.GetComponent<ARPlaneManager>();
        if (arPlaneManager != null) arPlaneManager.PlanesChanged += ArPlaneManagerOnPlanesChanged;
        arCameraManager = scenes.FindFirst<ARCameraManager>();
        if (arCameraManager != null) arCameraManager.FrameReceived += ArCameraManagerOnFrameReceived;
    }

    private CorvaleShowConfigSerialized ReadConfig(string path)
    {
        var json = ReadJson(path);
        if (Json.TryFromJson<CorvaleShowConfigSerialized>(json, out var parsed, out var error) && parsed != null) return parsed;
        Log.Error($"CorvaleShow :: cannot read {path}: {(string.IsNullOrEmpty(json) ? "no such file" : error)}", this);
        return new CorvaleShowConfigSerialized();
    }

    private string Absolute(string relative) =>
        string.IsNullOrEmpty(relative) ? relative ?? "" : Path.Combine(sceneParams.assetsRoot, relative);

    /// <summary>Missing components (a short or absent array) count as 0.</summary>
    private static Vector3 Vec3(float[] a) =>
        new(a is { Length: > 0 } ? a[0] : 0f, a is { Length: > 1 } ? a[1] : 0f, a is { Length: > 2 } ? a[2] : 0f);

    private void FindVideoRenderers()
    {
        var holder = videoParentGo?.Transform;
        if (holder == null || holder.ChildCount == 0 || holder.GetChild(0).ChildCount < 2)
        {
            Log.Error("CorvaleShow :: the video holder needs a child with two video children", this);
            return;
        }
        var video = holder.GetChild(0);
        videoMR1 = video.GetChild(0).Object.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        videoMR2 = video.GetChild(1).Object.GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        ImageAssetsLoad();
        VideoAssetsLoad();
        BundleAssetsLoad();
        StartTask(StartAsync());
    }

    /// <summary>The short AR start-up: anything but an unsupported device switches the session on.</summary>
    public IEnumerator StartAsync() => ARStartup.Short(arSession, () =>
    {
        floorPos = new Vector3(0f, FloorGuess, videoPos.z);
        floorPosEased = floorPos;
    }, () => bInit = true);

    private void ArPlaneManagerOnPlanesChanged(ARPlanesChangedEventArgs args) =>
        HorizontalPlanes.Track(horizontalPlanes, args);

    private void ArCameraManagerOnFrameReceived(ARCameraFrameEventArgs args) => bCameraReady = true;

    protected override void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        base.ImageAssetLoadCompleteHandler(image, error);
        if (image.imageTexture == null || !string.IsNullOrEmpty(error)) return;
        if (image.imagePath == config.circle) ShowPicture(floorTargetQuad, image.imageTexture);
        else if (image.imagePath == config.image) ShowPicture(imageBackgroundQuad, image.imageTexture);
    }

    private static void ShowPicture(SceneObject quad, Texture2D texture)
    {
        var renderer = quad?.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.Material.MainTexture = texture;
        quad.SetActive(true);
    }

    public override void VideoPrepared(VideoPlayer videoPlayer)
    {
        base.VideoPrepared(videoPlayer);
        var video = GetVideoAsset(videoPlayer);
        if (video == null) return;
        if (videoMR1 != null) VideoMaterialInit(videoPlayer, videoMR1.Material, video.videoHasAlpha);
        if (videoMR2 != null) VideoMaterialInit(videoPlayer, videoMR2.Material, video.videoHasAlpha);
    }

    public override bool SceneReady() => bInit && bCameraReady && ImageAssetsLoaded() && VideoAssetsLoaded();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!bInit) return;

        floorPos.y = FloorSceneController.FloorHeight(horizontalPlanes, floorPos.y, ref bFloorEstimate);
        floorPlane = new Plane(FloorSceneController.OriginUp(arSessionOrigin), new Vector3(0f, floorPos.y, 0f));

        var holder = videoParentGo?.Transform;
        var touching = TouchPosition(out var touch);
        if (touching) MoveToTouch(touch, holder);

        videoColor = Color.LerpUnclamped(videoColor, touching ? TouchTint : Color.White, Ease);
        SetVideoColor(videoMR1);
        SetVideoColor(videoMR2);

        floorPosEased = Vector3.LerpUnclamped(floorPosEased, floorPos, Ease);
        if (holder != null)
        {
            holder.Position = new Vector3(floorPosEased.x, floorPosEased.y + videoPos.y, floorPosEased.z);
            holder.LocalScale = videoScl;
        }

        if (floorTargetQuad != null)
        {
            var target = floorTargetQuad.Transform;
            target.LocalScale = Vector3.LerpUnclamped(target.LocalScale, touching ? floorTargetScaleInit * 2f : floorTargetScaleInit, Ease);
            target.Position = floorPosEased;
        }
    }

    /// <summary>Puts the target where the touch ray meets the floor (at most <see cref="FloorSceneController.MaxPlacementDistance"/> away) and turns the holder to the camera.</summary>
    private void MoveToTouch(Vector2 touch, Transform holder)
    {
        var camera = cameraMain != null && cameraMain.IsAlive ? cameraMain : Camera.Main;
        if (camera == null) return;
        if (!FloorSceneController.FloorTarget(camera, floorPlane, touch, out var target)) return;
        floorPos.x = target.x;
        floorPos.z = target.z;
        var c = camera.Transform.Position;
        holder?.LookAt(new Vector3(c.x, holder.Position.y, c.z));
    }

    private void SetVideoColor(MeshRenderer renderer)
    {
        if (renderer == null || !renderer.IsAlive) return;
        var material = renderer.Material;
        material.SetVector("_Color", videoColor);
        // The renderer reads a colour entry before a vector one, and the video material starts with a white colour entry.
        material.SetColor("_Color", videoColor);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        ClearMainTexture(floorTargetQuad?.GetComponent<MeshRenderer>());
        ClearMainTexture(imageBackgroundQuad?.GetComponent<MeshRenderer>());
        ClearMainTexture(videoMR1);
        ClearMainTexture(videoMR2);
        if (arPlaneManager != null) arPlaneManager.PlanesChanged -= ArPlaneManagerOnPlanesChanged;
        if (arCameraManager != null) arCameraManager.FrameReceived -= ArCameraManagerOnFrameReceived;
    }

    private static void ClearMainTexture(MeshRenderer renderer)
    {
        if (renderer == null || !renderer.IsAlive) return;
        renderer.Material.MainTexture = null;
        // The scene goes at the next frame; this frame must not draw a plain white quad (nor record one).
        renderer.Enabled = false;
    }
}
