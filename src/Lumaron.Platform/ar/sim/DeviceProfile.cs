using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// What kind of phone the simulated device is: its AR support, its camera and what it can track.
/// Chosen by name (the desktop's --device-profile).
/// </summary>
public sealed class DeviceProfile
{
    public string Name = "default";
    public ARDeviceSupport Support = ARDeviceSupport.Supported;
    /// <summary>For <see cref="ARDeviceSupport.NeedsInstall"/>: whether the user accepts the install.</summary>
    public bool AcceptsInstall = true;

    /// <summary>Vertical field of view of the camera, in degrees (portrait phone).</summary>
    public float VerticalFieldOfView = 62f;
    /// <summary>Width of the CPU camera image; its height follows the screen's aspect.</summary>
    public int CameraImageWidth = 160;
    /// <summary>
    /// Size of the vendor image-tracking SDK's camera image (landscape sensor size, used portrait:
    /// this many pixels across the phone's width and its height across the phone's height).
    /// </summary>
    public int SdkCameraImageWidth = 720;

    /// <summary>Seconds a surface must be in view (added up) before its plane appears.</summary>
    public float PlaneDetectionSeconds = 0.5f;
    /// <summary>Seen area that makes a surface count as in view (half the surface when it is smaller).</summary>
    public float MinVisibleArea = 0.2f;
    /// <summary>Farthest distance at which surfaces, pictures and features are seen.</summary>
    public float DetectionRange = 5f;
    /// <summary>Largest angle between a picture's normal and the view of it that still tracks.</summary>
    public float MaxImageAngle = 70f;
    /// <summary>Smallest share of the screen (the larger side of the picture's outline) that tracks.</summary>
    public float MinImageScreenFraction = 0.08f;

    public bool Meshing = true;
    public bool Faces = true;
    public bool HumanStencil = true;
    public bool EnvironmentDepth = true;
    /// <summary>Whether image tracking can be set up (a run-time reference library made).</summary>
    public bool ImageTracking = true;
    /// <summary>468 or 1220; 0 follows the emulated platform (1220 on iOS, 468 elsewhere).</summary>
    public int FaceVertexCount;

    private static readonly Dictionary<string, Func<DeviceProfile>> Known = new(StringComparer.Ordinal)
    {
        ["default"] = () => new DeviceProfile(),
        ["basic"] = () => new DeviceProfile { Name = "basic", Meshing = false, HumanStencil = false, EnvironmentDepth = false },
        ["unsupported"] = () => new DeviceProfile { Name = "unsupported", Support = ARDeviceSupport.Unsupported },
        ["needs-install-accept"] = () => new DeviceProfile { Name = "needs-install-accept", Support = ARDeviceSupport.NeedsInstall, AcceptsInstall = true },
        ["needs-install-decline"] = () => new DeviceProfile { Name = "needs-install-decline", Support = ARDeviceSupport.NeedsInstall, AcceptsInstall = false },
        ["no-image-tracking"] = () => new DeviceProfile { Name = "no-image-tracking", ImageTracking = false },
    };

    public static IReadOnlyList<string> Names => Known.Keys.ToList();

    /// <summary>A fresh copy of the named profile; an unknown name fails with the list of known ones.</summary>
    public static DeviceProfile Named(string name)
    {
        if (name != null && Known.TryGetValue(name, out var make)) return make();
        throw new EnvironmentException($"unknown device profile '{name}' (known profiles: {string.Join(", ", Known.Keys)})");
    }

    public DeviceProfile Clone() => (DeviceProfile)MemberwiseClone();

    public override string ToString() => $"device profile '{Name}'";
}
