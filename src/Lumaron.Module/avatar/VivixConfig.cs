namespace Lumaron.Module;

/// <summary>
/// The avatar scenes' configuration: the collection's sprite sheets in their binding order (entry 0
/// the main sheet of still images, entry 1 + f the animated images of animation frame f).
/// </summary>
public class VivixConfig
{
    public string version = "";
    public List<Asset> assets;
    public bool debug;

    /// <summary>Number of sheets a complete collection lists: the main sheet and one per animation frame.</summary>
    public const int SheetCount = 17;

    public class Asset
    {
        public string assetID = "";
        public string assetPath = "";
        public string assetJson = "";
    }
}
