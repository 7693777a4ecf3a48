using Lumaron.Platform.Permissions;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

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

    /// <summary>Name of the simulated device's profile (see <c>DeviceProfile.Names</c>).</summary>
    public string DeviceProfile = "default";
    /// <summary>Width of the vendor SDK's camera images; 0 keeps the profile's.</summary>
    public int CameraImageWidth;
    /// <summary>The room the simulated device moves through, already loaded; null: <see cref="EnvironmentFile"/>.</summary>
    public SimEnvironment Environment;
    /// <summary>Environment file read when <see cref="Environment"/> is null; null: environments/default.json next to the program.</summary>
    public string EnvironmentFile;
    /// <summary>How the emulated phone answers permission requests.</summary>
    public PermissionMode Permissions = PermissionMode.Granted;
    /// <summary>The microphone: "silence", "tone", a WAV path or "device:NAME" (see <c>MicrophoneSettings.Mode</c>).</summary>
    public string Microphone = "silence";
    /// <summary>The host's bridge class, where the module sends its events; null: the default name.</summary>
    public string HostClass;
}
