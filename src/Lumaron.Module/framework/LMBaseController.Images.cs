using Lumaron.Engine;

namespace Lumaron.Module;

// Declared images: declaration, lookup, readiness and release.
public partial class LMBaseController
{
    /// <summary>Declares an image (nothing for an empty path). Declaring does not load.</summary>
    public ImageAsset ImageAssetInit(string imageID, string imagePath)
    {
        if (string.IsNullOrEmpty(imagePath)) return null;
        var image = new ImageAsset { assetID = imageID, imageID = imageID, imagePath = imagePath, imageLoaded = false };
        imageAssets.Add(image);
        return image;
    }

    public ImageAsset GetImageAsset(string imageID)
    {
        foreach (var image in imageAssets)
            if (image.imageID == imageID) return image;
        return null;
    }

    public bool ImageAssetsLoaded()
    {
        foreach (var image in imageAssets)
            if (!image.imageLoaded) return false;
        return true;
    }

    public void ImageAssetKill(string imageID)
    {
        var image = GetImageAsset(imageID);
        if (image == null) return;
        if (image.imageTexture != null)
        {
            Destroy(image.imageTexture);
            image.imageTexture = null;
        }
        imageAssets.Remove(image);
    }

    public void ImageAssetsKill()
    {
        for (var i = imageAssets.Count - 1; i >= 0; i--)
            if (i < imageAssets.Count) ImageAssetKill(imageAssets[i].imageID);
    }

    public void ImageAssetLoadTaskKill()
    {
        if (imageTask == null) return;
        StopTask(imageTask);
        imageTask = null;
    }

    /// <summary>Releases an asset of any kind by its type name.</summary>
    public void AssetKill(Asset asset)
    {
        switch (asset?.assetType)
        {
            case Asset.TypeImage: ImageAssetKill(asset.assetID); break;
            case Asset.TypeVideo: VideoAssetKill(asset.assetID); break;
            case Asset.TypeBundle: BundleAssetKill(asset.assetID); break;
        }
    }
}
