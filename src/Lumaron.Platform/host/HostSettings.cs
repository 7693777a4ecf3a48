namespace Lumaron.Platform.Host;

/// <summary>Build settings of the host integration.</summary>
public static class HostSettings
{
    /// <summary>Fully qualified name of the host's bridge class; its package is a setting.</summary>
    public static string HostBridgeClass = "app.lumaron.host.HostBridge";
    /// <summary>Static method of the host's bridge class that receives every event.</summary>
    public const string HostMethod = "onHostMessage";
}
