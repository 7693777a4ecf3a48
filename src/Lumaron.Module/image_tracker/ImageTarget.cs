namespace Lumaron.ImageTracker;

/// <summary>A printed image the trackers look for, with the artworks shown on it.</summary>
public class ImageTarget
{
    public string targetName = "";
    public string imagePath = "";
    public int imageWidth;
    public int imageHeight;
    /// <summary>Printed width handed to the AR framework; no collection carries it.</summary>
    public float imageWidthInMeters = 0.1f;
    public List<ArtworkBase> artworks = new();
    public int artworkIndex;

    public override string ToString() => $"image target '{targetName}'";
}

/// <summary>What an artwork is; its kind is its <see cref="artworkType"/> text, never its class.</summary>
public class ArtworkBase
{
    public const string ArtworkTypeVideo = "ArtworkTypeVideo";
    public const string ArtworkTypeScene = "ArtworkTypeScene";

    public string artworkID = "";
    public string artworkType = "";
    public string artworkThumbImagePath = "";
}

public class ArtworkVideo : ArtworkBase
{
    public string videoPath = "";
    /// <summary>0 until the player has prepared the file.</summary>
    public int videoWidth;
    public int videoHeight;
    public bool videoHasAlpha;
    /// <summary>The file is on the device.</summary>
    public bool videoLoaded;
}

public class ArtworkScene : ArtworkBase
{
    /// <summary>Scene of the running configuration (empty: none).</summary>
    public string sceneID = "";
    /// <summary>Folder of a separate scene configuration (empty: none).</summary>
    public string scenePath = "";
    public bool sceneLoaded;
}

public delegate void ImageTargetAdded(ImageTarget imageTarget);
public delegate void ImageTargetRemoved(ImageTarget imageTarget);
