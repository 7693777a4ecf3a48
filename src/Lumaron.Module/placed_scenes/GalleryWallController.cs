using Lumaron.Engine;
using Lumaron.ImageTracker;

namespace Lumaron.Module;

/// <summary>
/// A row of artworks standing on the floor, each an image with its video over it, 1.5 m up. The
/// scene configuration is built in memory from an artwork collection; the row is placed, eased,
/// turned and moved by touch like the floor content, and moving is always allowed.
/// </summary>
public class GalleryWallController : FloorSceneController
{
    public LMImageTrackerModel model;
    public CollectionV1 collectionV1;

    public List<SceneObject> artworkGameObjects;
    public SceneObject wallGrid;

    public const string GallerySceneID = "gallerywall";
    /// <summary>
    /// The image draws first (an opaque queue) and the video after it. The engine blends only from
    /// the transparent queues on, so the video's queue is 20 into them rather than 2020: its alpha
    /// half must show the image through.
    /// </summary>
    public const int ImageQueue = 2010, VideoQueue = CameraRenderer.TransparentQueue + 20;

    protected override void LoadConfiguration()
    {
        collectionV1 = TestArtworks.VideoCollection(Application.StreamingAssetsPath);
        model = new LMImageTrackerModel();
        model.UpdateArtworksDataV1(collectionV1);
        SceneLoadConfig(Json.ToJson(BuildConfig(model)));
        collectionV1 = null;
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

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!arInitialised || !GetSceneLoaded()) return;
        if (artworkGameObjects == null) SetUpArtworks();
        PlaceOnFloor(movable: true);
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
}
