using Lumaron.Platform.Media;

namespace Lumaron.Module;

/// <summary>Base record of every declared asset.</summary>
public class Asset
{
    public const string TypeImage = "Image";
    public const string TypeVideo = "Video";
    public const string TypeVideoAlpha = "VideoAlpha";
    public const string TypeBundle = "AssetBundle";
    public const string TypeGltf = "Gltf";

    public string assetID = "";
    public string assetType = "";
}

/// <summary>A declared image; "loaded" means attempted, so a failed load never blocks readiness.</summary>
public class ImageAsset : Asset
{
    public string imageID = "";
    public string imagePath = "";
    public bool imageLoaded;
    public Texture2D imageTexture;

    public ImageAsset() { assetType = TypeImage; }
}

/// <summary>A declared video; it counts as loaded only once its player has prepared it.</summary>
public class VideoAsset : Asset
{
    public string videoID = "";
    public string videoPath = "";
    public int videoWidth;
    public int videoHeight;
    public bool videoHasAlpha;
    public bool videoLoaded;
    public VideoPlayer videoPlayer;

    public VideoAsset() { assetType = TypeVideo; }
}

/// <summary>A declared packaged bundle; "loaded" means attempted.</summary>
public class BundleAsset : Asset
{
    public string bundleID = "";
    public string bundleRootPath = "";
    public string bundlePath = "";
    public string bundleTemplateName = "";
    public bool bundleLoaded;
    public ObjectTemplate bundleTemplate;
    public SceneObject bundleInstance;

    public BundleAsset() { assetType = TypeBundle; }
}

/// <summary>Marker inside a bundle's template naming the configuration asset an object shows.</summary>
public class LMAssetTag : Behaviour
{
    public string assetId = "";
}
