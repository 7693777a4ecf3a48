namespace Lumaron.Module;

/// <summary>"config.json" of the CorvaleShow assets folder; keys that are missing keep these values.</summary>
public class CorvaleShowConfigSerialized
{
    public string name = "";
    public string version = "";
    /// <summary>Local scale of the video holder.</summary>
    public float[] scale = { 0, 0, 0 };
    /// <summary>y: height of the video holder above the floor; z: start distance ahead; x is not used.</summary>
    public float[] position = { 0, 0, 0 };
    /// <summary>Video, background image and floor target files, relative to the assets root.</summary>
    public string video = "";
    public string image = "";
    public string circle = "";
}
