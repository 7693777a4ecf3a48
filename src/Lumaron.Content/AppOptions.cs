using Lumaron.Engine;

namespace Lumaron.Content;

/// <summary>How the module is started: the emulated phone and the folders it uses.</summary>
public sealed class AppOptions
{
    public RuntimePlatform Platform = RuntimePlatform.Android;
    public int ScreenWidth = 720;
    public int ScreenHeight = 1560;
    public string StreamingAssetsDir;   // null: next to the program
    public string DataDir;              // null: XDG data home
    public string CacheDir;             // null: XDG cache home
    public int Seed = 1;
    /// <summary>Fixed frame step in seconds; null for real time.</summary>
    public float? FixedDelta;
}
