namespace Lumaron.Module;

/// <summary>"config.json" of the knight scene's assets folder.</summary>
public class GreyholmeKnightConfigSerialized
{
    public string name = "";
    public string version = "";
    /// <summary>Local scale of the model holder once the bundle has loaded.</summary>
    public float[] scale = { 0, 0, 0 };
    /// <summary>Start of the model holder: x and z on the floor, y above it.</summary>
    public float[] position = { 0, 0, 0 };
    /// <summary>Bundle file, relative to the platform folder of the assets root.</summary>
    public string assetBundlePath = "";
    public string assetBundleTemplate = "";
}
