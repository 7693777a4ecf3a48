namespace Lumaron.Engine.Core;

/// <summary>The platform the module believes it runs on; the module branches on it.</summary>
public enum RuntimePlatform { Android, IPhonePlayer, OSXEditor, WindowsEditor, LinuxEditor }

/// <summary>The emulated platform and the application's folders.</summary>
public sealed class ApplicationInfo
{
    public RuntimePlatform Platform = RuntimePlatform.Android;
    /// <summary>Operating system description, as the platform reports it.</summary>
    public string OperatingSystem = "Android OS 14 / API-34";
    /// <summary>The built-in read-only resources folder.</summary>
    public string StreamingAssetsPath = "";
    public string PersistentDataPath = "";
    public string TemporaryCachePath = "";

    public bool IsEditor => Platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;
}

/// <summary>The current engine's application facts, for scene code.</summary>
public static class Application
{
    private static ApplicationInfo A => EngineRuntime.Current?.Application ?? throw new InvalidOperationException("no engine on this thread");
    public static RuntimePlatform Platform => A.Platform;
    public static bool IsEditor => A.IsEditor;
    public static string OperatingSystem => A.OperatingSystem;
    public static string StreamingAssetsPath => A.StreamingAssetsPath;
    public static string PersistentDataPath => A.PersistentDataPath;
    public static string TemporaryCachePath => A.TemporaryCachePath;
}
