using System.Collections;

namespace Lumaron.Module;

// Declared images: declaration, lookup, the one-at-a-time load chain, readiness, binding and release.
public partial class LMBaseController
{
    /// <summary>Every image binder of the loaded scenes, gathered at the first binding.</summary>
    public List<BindImage> bindImages;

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

    // --- loading ------------------------------------------------------------------------

    /// <summary>Starts loading the declared images that are not loaded yet, one after the other.</summary>
    public void ImageAssetsLoad() => ImageAssetLoadNext();

    /// <summary>Loads the first image not yet attempted; each completion calls this again.</summary>
    public void ImageAssetLoadNext()
    {
        if (IsCleanedUp) return;
        ImageAsset image = null;
        foreach (var candidate in imageAssets)
            if (!candidate.imageLoaded) { image = candidate; break; }
        if (image == null) return;

        if (LoadsByRequest(image))
        {
            if (imageTask != null)
            {
                Log.Info($"ImageAssetLoadNext :: an image is already loading; '{image.imagePath}' waits", this);
                return;
            }
            var handle = StartTask(ImageAssetLoadTask(image));
            // A refused start (inactive controller) must not block later attempts.
            if (handle.IsRunning) imageTask = handle;
        }
        else
        {
            ImageAssetLoad(image);
        }
    }

    /// <summary>
    /// The editor and the built-in folder on Android are read through requests; everything else is
    /// read directly.
    /// </summary>
    private static bool LoadsByRequest(ImageAsset image)
    {
        if (Application.IsEditor) return true;
        var builtIn = Application.StreamingAssetsPath;
        // An empty built-in path would "contain" every path.
        return Application.Platform == RuntimePlatform.Android && !string.IsNullOrEmpty(builtIn)
            && image.imagePath.Contains(builtIn, StringComparison.Ordinal);
    }

    /// <summary>Reads and decodes the image now. An existing file counts as loaded even when it does not decode.</summary>
    public void ImageAssetLoad(ImageAsset image)
    {
        if (IsCleanedUp) return;
        string error;
        if (File.Exists(image.imagePath))
        {
            // A device or FIFO named as a picture is refused before anything is read from it.
            if (!LocalFile.TryReadAllBytes(image.imagePath, LocalFile.MaxImageBytes, out var bytes, out var readError))
                Log.Warning($"ImageAssetLoad :: {readError}", this);
            if (bytes != null)
            {
                var texture = new Texture2D(2, 2) { Name = image.imageID };
                if (!ImageCodec.LoadInto(texture, bytes, out var decodeError))
                    Log.Warning($"ImageAssetLoad :: {decodeError} - {image.imagePath}", this);
                image.imageTexture = texture;
                error = "";
            }
            else
            {
                error = "ImageAssetLoad :: image cannot be read - " + image.imagePath;
            }
        }
        else
        {
            error = "ImageAssetLoad :: image does not exist - " + image.imagePath;
        }
        image.imageLoaded = true;
        ImageAssetLoadComplete(image, error);
    }

    /// <summary>Loads one image through a texture request; the request is released however the task ends.</summary>
    public IEnumerator ImageAssetLoadTask(ImageAsset image)
    {
        // Plain paths are valid addresses, so the built-in folder on Android needs no scheme.
        var address = Application.IsEditor ? "file://" + image.imagePath : image.imagePath;
        var request = TextureRequest.Get(address);
        try
        {
            request.Send();
            yield return request;
            string error;
            if (!imageAssets.Contains(image))
            {
                // Released while its request ran: nobody would ever free the texture.
                if (request.Succeeded) Destroy(request.Texture);
                imageTask = null;
                ImageAssetLoadNext();
                yield break;
            }
            if (!request.Succeeded)
            {
                error = request.Error;
            }
            else
            {
                image.imageTexture = request.Texture;
                error = "";
            }
            image.imageLoaded = true;
            imageTask = null; // before the next image starts
            ImageAssetLoadComplete(image, error);
        }
        finally
        {
            request.Dispose();
        }
    }

    public void ImageAssetLoadComplete(ImageAsset image, string error)
    {
        if (image.imageTexture == null) Log.Error("ImageAssetLoadComplete :: " + error + " - " + image.imagePath, this);
        // A broken handler must not stop the remaining images.
        try { ImageAssetLoadCompleteHandler(image, error); }
        catch (Exception ex) { Log.Exception(ex, "ImageAssetLoadCompleteHandler", this); }
        ImageAssetLoadNext();
    }

    /// <summary>Called once per image after its load attempt; "" for success. The base sets up the watermark.</summary>
    protected virtual void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        if (image.imageTexture == null || !string.IsNullOrEmpty(error) || image.imagePath != sceneParams?.watermarkPath) return;
        var texture = image.imageTexture;
        watermarkTexture = texture;
        if (blitWatermarkMaterial == null) return;
        blitWatermarkMaterial.SetVector("_WatermarkMinMax", WatermarkMinMax(Screen.Width, Screen.Height, texture.Width, texture.Height));
        blitWatermarkMaterial.SetTexture("_WatermarkTex", texture);
    }

    /// <summary>
    /// The watermark fitted into the screen, keeping its proportions and centred, as
    /// (minX, minY, maxX, maxY) in screen fractions.
    /// </summary>
    public static Vector4 WatermarkMinMax(int screenWidth, int screenHeight, int textureWidth, int textureHeight)
    {
        float w = screenWidth, h = screenHeight;
        var ratio = (float)textureWidth / textureHeight;
        float width, height;
        if (ratio < w / h) { width = ratio * h; height = h; }
        else { width = w; height = w / ratio; }
        var mx = (w - width) * 0.5f;
        var my = (h - height) * 0.5f;
        return new Vector4(mx / w, my / h, (width + mx) / w, (height + my) / h);
    }

    // --- binding -------------------------------------------------------------------------

    /// <summary>
    /// Shows a loaded image on every unassigned binder whose id matches it exactly. The binders of
    /// all loaded scenes (inactive ones too) are gathered once, at the first call. A failed load is
    /// bound as well: the binder is marked assigned and shows nothing.
    /// </summary>
    public void BindImages(ImageAsset image)
    {
        if (image == null) return;
        bindImages ??= EngineRuntime.Current?.Scenes.FindAll<BindImage>() ?? new List<BindImage>();
        foreach (var binder in bindImages)
        {
            if (binder == null || binder.IsDestroyed || binder.assigned || binder.id != image.imageID) continue;
            binder.SetTexture(image.imageTexture);
        }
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
