namespace Lumaron.ImageTracker;

/// <summary>
/// The built-in test artworks under "temp/Artworks" of the built-in folder (made by the content
/// builder): four prints with an alpha video each (a JPEG and an MP4 named after the target) and two
/// prints with a scene (a folder named after the target holding its "config.json").
/// </summary>
public static class TestArtworks
{
    public const string Folder = "temp/Artworks";

    /// <summary>Target name, print size in pixels, kind.</summary>
    public static readonly (string name, int width, int height, string kind)[] All =
    {
        ("aurora", 600, 800, CollectionV1.Artwork.AssetTypeVideoAlpha),
        ("tide", 800, 600, CollectionV1.Artwork.AssetTypeVideoAlpha),
        ("ember", 640, 640, CollectionV1.Artwork.AssetTypeVideoAlpha),
        ("bloom", 600, 800, CollectionV1.Artwork.AssetTypeVideoAlpha),
        ("orbit", 640, 640, CollectionV1.Artwork.AssetTypeScene),
        ("garden", 800, 600, CollectionV1.Artwork.AssetTypeScene),
    };

    /// <summary>A fresh version 1 collection of all six, every one loaded.</summary>
    public static CollectionV1 Collection(string streamingAssets)
    {
        var dir = Path.Combine(streamingAssets ?? "", Folder);
        return new CollectionV1
        {
            artworks = All.Select(a => new CollectionV1.Artwork
            {
                targetName = a.name,
                imagePath = Path.Combine(dir, a.name + ".jpg"),
                imageWidth = a.width,
                imageHeight = a.height,
                assetPath = a.kind == CollectionV1.Artwork.AssetTypeScene ? Path.Combine(dir, a.name) : Path.Combine(dir, a.name + ".mp4"),
                assetType = a.kind,
                assetLoaded = true,
            }).ToArray(),
        };
    }

    /// <summary>The four video artworks alone (the gallery wall's row).</summary>
    public static CollectionV1 VideoCollection(string streamingAssets)
    {
        var c = Collection(streamingAssets);
        c.artworks = c.artworks.Where(a => a.assetType == CollectionV1.Artwork.AssetTypeVideoAlpha).ToArray();
        return c;
    }
}
