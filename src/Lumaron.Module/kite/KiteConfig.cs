namespace Lumaron.Module;

/// <summary>The kite scene's "config.json": mapped by field name, missing keys keep these defaults.</summary>
public class KiteConfig
{
    public class Asset
    {
        public string assetID = "";
        public string assetType = "";
        public string assetPath = "";
        /// <summary>Image targets only: the sheet's mask, relative to the assets folder.</summary>
        public string assetMaskPath = "";
    }

    public string version = "";
    public List<Asset> assets = new();
    public int kitesTotal = 10;
    /// <summary>Depth offset of the flock, in units of <see cref="kiteSpread"/>.</summary>
    public float kiteGroupOffsetZ = 0.5f;
    public float kiteSize = 1f;
    /// <summary>Side of the square the flock covers.</summary>
    public float kiteSpread = 2f;
    public float kiteHeightMin;
    public float kiteHeightMax = 1f;
    public bool debug;
}
