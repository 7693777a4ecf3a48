namespace Lumaron.Platform.Permissions;

/// <summary>How the emulated phone answers permission requests.</summary>
public enum PermissionMode
{
    /// <summary>Everything is granted from the start, as on a phone where the user said yes before.</summary>
    Granted,
    /// <summary>Requests wait for the user (the desktop shows the platform's dialog, or a scenario answers).</summary>
    Ask,
    /// <summary>Nothing is granted and requests are refused at once.</summary>
    Denied,
}

/// <summary>
/// The runtime permissions of the emulated phone: a test whether the user granted one, and a
/// request that asks the user. One state per engine.
/// </summary>
public sealed class PermissionState
{
    private static readonly EngineLocal<PermissionState> PerEngine = new(() => new PermissionState());

    public static PermissionState Current => PerEngine.Value;

    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    private readonly Queue<string> _pending = new();
    private PermissionMode _mode = PermissionMode.Granted;

    public PermissionMode Mode
    {
        get => _mode;
        set { _mode = value; _granted.Clear(); _pending.Clear(); }
    }

    /// <summary>The request the platform's dialog shows now, if any.</summary>
    public string PendingRequest => _pending.Count > 0 ? _pending.Peek() : null;

    public bool IsGranted(string permission) => _mode == PermissionMode.Granted || _granted.Contains(permission);

    /// <summary>Asks the user; while a request waits the phone shows its dialog (and pauses the module).</summary>
    public void Request(string permission)
    {
        if (_mode != PermissionMode.Ask || IsGranted(permission) || _pending.Contains(permission)) return;
        _pending.Enqueue(permission);
    }

    /// <summary>The user's answer to the request the dialog shows.</summary>
    public void Answer(bool allow)
    {
        if (_pending.Count == 0) return;
        var permission = _pending.Dequeue();
        if (allow) _granted.Add(permission);
        Log.Info($"permission dialog: {permission} {(allow ? "allowed" : "denied")}");
    }
}

/// <summary>The platform calls scene code uses.</summary>
public static class Permission
{
    public const string Camera = "android.permission.CAMERA";
    public const string Microphone = "android.permission.RECORD_AUDIO";

    public static bool HasUserAuthorizedPermission(string permission) => PermissionState.Current.IsGranted(permission);

    public static void RequestUserPermission(string permission) => PermissionState.Current.Request(permission);
}
