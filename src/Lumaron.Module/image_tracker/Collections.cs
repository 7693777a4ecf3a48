namespace Lumaron.ImageTracker;

/// <summary>
/// The host's artwork list, sent as the text of "ArtworkSync": one artwork per target, absolute
/// paths. Merged into the live targets by name.
/// </summary>
public class CollectionV1
{
    public Artwork[] artworks = Array.Empty<Artwork>();

    public class Artwork
    {
        public const string AssetTypeVideo = "Video";
        public const string AssetTypeVideoAlpha = "VideoAlpha";
        public const string AssetTypeScene = "Scene";

        public string targetName = "";
        public string imagePath = "";
        public int imageWidth;
        public int imageHeight;
        public string assetPath = "";
        public string assetType = "";
        public bool assetLoaded;
    }
}

/// <summary>
/// The targets of a scene's configuration document ("imageTargets" beside the scene configuration's
/// own keys), paths relative to the assets folder. Replaces the live targets.
/// </summary>
public class CollectionV2
{
    public ImageTarget[] imageTargets = Array.Empty<ImageTarget>();

    public class ImageTarget
    {
        public string imageTargetName = "";
        public string imageTargetPath = "";
        public int imageTargetWidth;
        public int imageTargetHeight;
        public Artwork[] artworks = Array.Empty<Artwork>();
    }

    public class Artwork
    {
        public string artworkID = "";
        public string artworkType = "";
        public string artworkThumbImagePath = "";
        public string artworkVideoPath = "";
        public bool artworkVideoHasAlpha;
        public string artworkSceneID = "";
    }
}
