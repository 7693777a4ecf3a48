using Lumaron.Engine;
using Lumaron.ImageTracker;
using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// A row of artworks standing on the floor, each an image with its video over it, 1.5 m up. The
/// scene configuration is built in memory from an artwork collection; the row is placed, eased,
/// turned and moved by touch like the floor content, and moving is always allowed.
/// </summary>
public class GalleryWallController : LMSceneController
{
    public LMImageTrackerModel model;
    public CollectionV1 collectionV1;

    public ARSession arSession;
    public ARSessionOrigin arSessionOrigin;
    public ARPlaneManager arPlaneManager;
    public ARCameraManager arCameraManager;
    public List<ARPlane> arHorizontalPlanes = new();
    public bool arInitialised;

    public string testAssetPath = "";
    public string testConfigJson = "";

    public SceneObject floorCircle;
    public string floorCircleImagePath = "";

    public Vector3 sceneRootPosInit;
    public Vector3 sceneRootRotInit;
    public Vector3 sceneRootPos;
    public Vector3 sceneRootPosEased;
    public List<SceneObject> artworkGameObjects;
    public SceneObject wallGrid;
    public Plane floorPlane;
    public float floorPosY = -1.25f;
    public bool bFloorEstimate = true;
    public bool arEvents;

    public const string GallerySceneID = "gallerywall";
    /// <summary>
    /// The image draws first (an opaque queue) and the video after it. The engine blends only from
    /// the transparent queues on, so the video's queue is 20 into them rather than 2020: its alpha
    /// half must show the image through.
    /// </summary>
    public const int ImageQueue = 2010, VideoQueue = CameraRenderer.TransparentQueue + 20;

    protected override void OnCreated()
    {
        base.OnCreated();
        collectionV1 = TestArtworks.VideoCollection(Application.StreamingAssetsPath);
        model = new LMImageTrackerModel();
        model.UpdateArtworksDataV1(collectionV1);
        SceneLoadConfig(Json.ToJson(BuildConfig(model)));
        collectionV1 = null;

        floorCircleImagePath = Path.Combine(Application.StreamingAssetsPath, "lumaron/ar-floor-circle.png");
        if (floorCircle != null) floorCircle.SetActive(false);
        ImageAssetInit("FloorCircle", floorCircleImagePath);
        var scenes = EngineRuntime.Current.Scenes;
        arSession = scenes.FindFirst<ARSession>();
        if (arSession != null) arSession.Enabled = false;
        arSessionOrigin = scenes.FindFirst<ARSessionOrigin>();
        arPlaneManager = arSessionOrigin != null ? arSessionOrigin.GetComponent<ARPlaneManager>() : null;
        arCameraManager = scenes.FindFirst<ARCameraManager>();
    }

    /// <summary>The gallery's scene configuration: one scene, one image with its video per target, in 1 m slots 0.1 m apart.</summary>
    public static SceneConfig BuildConfig(LMImageTrackerModel model)
    {
        var targets = model.GetImageTargets();
        var n = targets.Count;
        var assets = new List<SceneConfig.Asset>();
        var children = new SceneConfig.Scene[n];
        for (var i = 0; i < n; i++)
        {
            var t = targets[i];
            var video = model.GetImageTargetArtworkVideo(t);
            assets.Add(new SceneConfig.Asset { assetID = t.targetName + "_image", assetType = Asset.TypeImage, assetPath = t.imagePath });
            assets.Add(new SceneConfig.Asset
            {
                assetID = t.targetName + "_video",
                assetType = video != null && video.videoHasAlpha ? Asset.TypeVideoAlpha : Asset.TypeVideo,
                assetPath = video?.videoPath ?? "",
            });
            var (sx, sy) = ImageScale(t.imageWidth, t.imageHeight);
            children[i] = new SceneConfig.Scene
            {
                sceneID = "artwork_" + i,
                position = new[] { SlotX(i, n), 1.5f, 0f },
                children = new[]
                {
                    new SceneConfig.Scene { sceneID = $"artwork_{i}_image", assetID = t.targetName + "_image", scale = new[] { sx, sy, 1f } },
                    new SceneConfig.Scene { sceneID = $"artwork_{i}_video", assetID = t.targetName + "_video", scale = new[] { sx, sy, 1f } },
                },
            };
        }
        return new SceneConfig
        {
            assets = assets.ToArray(),
            scenes = new[] { new SceneConfig.Scene { sceneID = GallerySceneID, children = children } },
        };
    }

    /// <summary>x of slot i of n: 1 m slots with 0.1 m gaps, centred on the root.</summary>
    public static float SlotX(int i, int n) => 0.5f - (n + (n + 1) * 0.1f) / 2f + i + (i + 1) * 0.1f;

    /// <summary>Scale that fits an image of the given pixel size into a 1 × 1 square.</summary>
    public static (float sx, float sy) ImageScale(int width, int height)
    {
        var a = height > 0 ? width / (float)height : 1f;
        return (MathF.Min(a, 1f), a < 1f ? 1f : 1f / a);
    }

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = "FloorContent";
        if (string.IsNullOrEmpty(sceneParams.assetsRoot))
            sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, testAssetPath);
        if (string.IsNullOrEmpty(sceneParams.configJson)) sceneParams.configJson = testConfigJson;
        if (string.IsNullOrEmpty(sceneParams.configJson))
            sceneParams.configJson = ReadJson(Path.Combine(sceneParams.assetsRoot, "config.json"));
        sceneParams.qrcode = false;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (arEvents || arPlaneManager == null) return;
        arPlaneManager.PlanesChanged += ArPlaneManagerOnPlanesChanged;
        arEvents = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        UnregisterArEvents();
    }

    private void UnregisterArEvents()
    {
        if (!arEvents) return;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged -= ArPlaneManagerOnPlanesChanged;
        arEvents = false;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        StartTask(ARStartup.Full(arSession, () => arInitialised = true));
    }

    public override void NativeMessage(string jsonStr)
    {
        base.NativeMessage(jsonStr);
        if (!Json.TryFromJson<NativeMessage>(jsonStr, out var message, out _)) return;
        if (message.messageID == "ArtworkIndex") sceneIndex = message.valueInt;
    }

    public void ArPlaneManagerOnPlanesChanged(ARPlanesChangedEventArgs args) =>
        HorizontalPlanes.Track(arHorizontalPlanes, args);

    protected override void SceneLoadedCallback()
    {
        base.SceneLoadedCallback();
        var scene = GetScene();
        if (scene == null) return;
        sceneRootPosInit = new Vector3(scene.position[0], scene.position[1], scene.position[2]);
        sceneRootRotInit = new Vector3(scene.rotation[0], scene.rotation[1], scene.rotation[2]);
        sceneRootPos = new Vector3(sceneRootPosInit.x, floorPosY + sceneRootPosInit.y, sceneRootPosInit.z);
        sceneRootPosEased = sceneRootPos;
        if (floorCircle != null) floorCircle.SetActive(true);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!arInitialised || !GetSceneLoaded()) return;
        if (artworkGameObjects == null) SetUpArtworks();

        floorPosY = FloorContentController.FloorHeight(arHorizontalPlanes, floorPosY, ref bFloorEstimate);
        floorPlane = new Plane(FloorContentController.OriginUp(arSessionOrigin), new Vector3(0, floorPosY, 0));

        var circleActive = false;
        if (TouchPosition(out var touch))
        {
            circleActive = true;
            var camera = Camera.Main;
            if (camera != null && FloorContentController.FloorTarget(camera, floorPlane, touch, out var target))
            {
                sceneRootPos.x = target.x;
                sceneRootPos.z = target.z;
                FaceCamera(camera.Transform.Position);
            }
        }
        sceneRootPos.y = sceneRootPosInit.y + floorPosY;

        var t = FloorContentController.EaseFactor(Time.Delta);
        sceneRootPosEased += (sceneRootPos - sceneRootPosEased) * t;
        if (sceneRoot != null) sceneRoot.Transform.LocalPosition = sceneRootPosEased;
        if (floorCircle != null)
        {
            var ct = floorCircle.Transform;
            var wanted = circleActive ? Vector3.One * FloorContentController.FloorCircleScale : Vector3.Zero;
            ct.LocalScale += (wanted - ct.LocalScale) * t;
            ct.LocalPosition = new Vector3(sceneRootPos.x, floorPosY, sceneRootPos.z);
        }
    }

    /// <summary>Once: the video draws after its image, takes its frame's aspect, and the wall grid joins the content.</summary>
    private void SetUpArtworks()
    {
        artworkGameObjects = new List<SceneObject>();
        var targets = model.GetImageTargets();
        for (var i = 0; i < targets.Count && sceneRoot != null && i < sceneRoot.Transform.ChildCount; i++)
        {
            var a = sceneRoot.Transform.GetChild(i);
            if (a.ChildCount < 2) continue;
            var image = a.GetChild(0).Object;
            var video = a.GetChild(1).Object;
            var ir = image.GetComponent<MeshRenderer>();
            var vr = video.GetComponent<MeshRenderer>();
            if (ir?.SharedMaterial != null) ir.SharedMaterial.RenderQueue = ImageQueue;
            if (vr?.SharedMaterial != null) vr.SharedMaterial.RenderQueue = VideoQueue;
            // The same place as its image: a hair in front of it, so the depth test never mixes the two.
            video.Transform.LocalPosition += new Vector3(0, 0, -0.002f);
            artworkGameObjects.Add(a.Object);
            var t = targets[i];
            var player = GetVideoAsset(t.targetName + "_video")?.videoPlayer;
            if (player != null && player.Height > 0)
                video.Transform.LocalScale = VideoScale((uint)player.Width, (uint)player.Height,
                    model.GetImageTargetArtworkVideo(t)?.videoHasAlpha == true, video.Transform.LocalScale.y);
            if (wallGrid != null && sceneRoot != null) wallGrid.Transform.SetParent(sceneRoot.Transform, worldPositionStays: false);
        }
    }

    /// <summary>The video object's scale: its frame's aspect (the colour half of an alpha frame) at height s.</summary>
    public static Vector3 VideoScale(uint width, uint height, bool hasAlpha, float s)
    {
        if (hasAlpha) width >>= 1;
        return new Vector3(width / (float)height * s, s, 1f);
    }

    private void FaceCamera(Vector3 c)
    {
        if (sceneRoot == null) return;
        var r = sceneRoot.Transform.Position;
        var v = new Vector3(c.x - sceneRootPos.x, r.y - sceneRootPos.y, c.z - sceneRootPos.z);
        if (v.SqrMagnitude < 1e-10f) return;
        sceneRoot.Transform.Rotation = Quaternion.LookRotation(v.Normalized, Vector3.Up)
            * Quaternion.AngleAxis(-180f, Vector3.Up)
            * Quaternion.Euler(sceneRootRotInit);
    }

    protected override void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        base.ImageAssetLoadCompleteHandler(image, error);
        if (image.imageTexture == null || !string.IsNullOrEmpty(error) || image.imagePath != floorCircleImagePath) return;
        var renderer = floorCircle != null ? floorCircle.GetComponent<MeshRenderer>() : null;
        if (renderer?.SharedMaterial != null) renderer.SharedMaterial.MainTexture = image.imageTexture;
    }

    public override bool SceneReady() => arInitialised && GetSceneLoaded();

    public override void CleanUp()
    {
        base.CleanUp();
        UnregisterArEvents();
        if (arSession != null && arSession.IsAlive) arSession.Reset();
        arSession = null;
        arSessionOrigin = null;
        arPlaneManager = null;
        arCameraManager = null;
    }
}
