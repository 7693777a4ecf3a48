using System.Runtime.InteropServices;
using Lumaron.Engine.Core;

namespace Lumaron.Engine.IO;

/// <summary>Where the application keeps its folders on the desktop (XDG locations by default).</summary>
public static class AppFolders
{
    public const string AppName = "lumaron";

    /// <summary>The built-in read-only folder shipped next to the program.</summary>
    public static string DefaultStreamingAssets() => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string DefaultPersistentData() => Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), AppName);

    public static string DefaultTemporaryCache() => Path.Combine(XdgHome("XDG_CACHE_HOME", ".cache"), AppName);

    private static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }

    /// <summary>Fills the platform identity: an emulated phone, or the editor on this desktop.</summary>
    public static void ApplyPlatform(ApplicationInfo app, RuntimePlatform platform)
    {
        app.Platform = platform;
        app.OperatingSystem = platform switch
        {
            RuntimePlatform.Android => "Android OS 14 / API-34 (emulated)",
            RuntimePlatform.IPhonePlayer => "iOS 17.5 (emulated)",
            _ => RuntimeInformation.OSDescription + (Environment.Is64BitOperatingSystem ? " 64bit" : ""),
        };
    }

    /// <summary>The editor platform of the machine we run on.</summary>
    public static RuntimePlatform DesktopEditorPlatform()
    {
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXEditor;
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsEditor;
        return RuntimePlatform.LinuxEditor;
    }
}
