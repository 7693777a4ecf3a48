using Lumaron.Platform.Host;
using Lumaron.Platform.Permissions;

namespace Lumaron.Desktop;

/// <summary>Who plays the host application: the window's panel, JSON lines on stdio, or nobody.</summary>
public enum HostMode { Panel, Stdio, None }

/// <summary>Everything the command line decides; defaults are those of a plain <c>lumaron</c>.</summary>
public sealed class DesktopOptions
{
    public RuntimePlatform Platform = RuntimePlatform.Android;
    public int ScreenWidth = 720;
    public int ScreenHeight = 1560;
    public string DataDir;
    public string CacheDir;
    public HostMode Host = HostMode.Panel;
    public string HostClass = HostSettings.DefaultHostBridgeClass;
    public string ScenarioFile;

    // A scene to load at start, as the host would.
    public string Scene;
    public string Assets;
    /// <summary>The configuration text itself (a file given on the command line has been read).</summary>
    public string ConfigJson;
    public bool Qrcode;
    public string Watermark;

    public int? Frames;
    public int Seed = 1;
    public float? FixedDt;
    public string Screenshot;
    public bool Headless;

    // The emulated phone.
    public string DeviceProfile = "default";
    /// <summary>Width of the vendor SDK's camera images; 0 keeps the profile's.</summary>
    public int CameraImageWidth;
    /// <summary>Environment file of the simulated device; null: environments/default.json next to the program.</summary>
    public string EnvironmentFile;
    public PermissionMode Permissions = PermissionMode.Granted;
    /// <summary>"silence", "tone", the full path of a WAV file, or "device:NAME".</summary>
    public string Microphone = "silence";

    /// <summary>The start-up LoadScene argument, or null when no scene was asked for.</summary>
    public string StartSceneJson => Scene == null ? null
        : SceneRequest.ToJson(Scene, Assets ?? "", ConfigJson ?? "", Qrcode, Watermark ?? "");
}
