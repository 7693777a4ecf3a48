namespace Lumaron.Module;

/// <summary>The sprout scene's "config.json": mapped by field name, missing keys keep these defaults.</summary>
public class SproutConfig
{
    public class Asset
    {
        public string assetID = "";
        public string assetType = "";
        public string assetPath = "";
    }

    /// <summary>A palette entry: red, green, blue in 0..1 (alpha is always 1).</summary>
    public class Color
    {
        public float[] values;
    }

    public string version = "";
    public List<Asset> assets = new();
    public float circleTimeScale = 1f;
    public int circlesToPackPerSecond = 200;
    public float circlesToRemovePerSecond = 0.1f;
    public int circlesLimit = 1000;
    public float circleRadiusMin = 0.02f;
    public float circleRadiusMax = 0.1f;
    public float circleRadiusGrowthPerSec = 0.01f;
    public float circlePadding = 0.001f;
    public float circleRadiusEase = 0.1f;
    public bool circlePackPlanes = true;
    public bool circlePackMeshes = true;
    public bool circleAutoLimit = true;
    public List<Color> circleColors = new();
    public float objectScale = 1f;
    public int arPlaneMaterialIndex;
    public int arMeshMaterialIndex;
    public bool debug;
}
