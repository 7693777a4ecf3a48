namespace Lumaron.Platform.Host;

/// <summary>Settings of the host integration, one set per engine.</summary>
public static class HostSettings
{
    /// <summary>The bridge class of a host that names none.</summary>
    public const string DefaultHostBridgeClass = "app.lumaron.host.HostBridge";

    private static readonly Lumaron.Engine.Core.EngineLocal<string> BridgeClass = new(() => DefaultHostBridgeClass);

    /// <summary>
    /// Fully qualified name of the host's bridge class for the current engine: where the module
    /// sends its events. The host configures it (its package is a setting) before the first event.
    /// </summary>
    public static string HostBridgeClass
    {
        get => BridgeClass.Value;
        set => BridgeClass.Value = string.IsNullOrEmpty(value) ? DefaultHostBridgeClass : value;
    }

    /// <summary>Static method of the host's bridge class that receives every event.</summary>
    public const string HostMethod = "onHostMessage";
}
