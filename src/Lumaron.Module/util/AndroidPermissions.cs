using System.Collections;
using Lumaron.Platform.Permissions;

namespace Lumaron.Module;

/// <summary>
/// Asks for the camera permission and then for the microphone permission when its scene starts,
/// one after the other, and logs the outcome. Nothing waits for it.
/// </summary>
public class AndroidPermissions : Behaviour
{
    public const string CameraPermission = "android.permission.CAMERA";
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";

    protected override void OnStarted()
    {
        base.OnStarted();
        StartTask(StartSequence());
    }

    private IEnumerator StartSequence()
    {
        var stop = false;
        StartTask(Request(CameraPermission, name => { Log.Info("Permission " + name + " checked", this); stop = true; }));
        yield return new WaitUntil(() => stop);
        StartTask(Request(MicrophonePermission, name => Log.Info("Permission " + name + " checked", this)));
        yield return null;
    }

    /// <summary>Makes sure one permission is granted, then calls the callback with its name.</summary>
    public IEnumerator Request(string permission, Action<string> callback)
    {
        if (Check(permission))
        {
            Log.Info($"The user has already authorized use of {permission}.", this);
            callback?.Invoke(permission);
            yield break;
        }
        Log.Info($"We do not have permission to use {permission}.", this);
        Log.Info("Asking for permission...", this);
        Permission.RequestUserPermission(permission);
        // In module time: it does not run on while the platform's dialog holds the module paused.
        StartTask(CancelAfter(1f));
        yield return new WaitUntil(() => Check(permission));
        Log.Info($"The user authorized use of {permission}.", this);
        callback?.Invoke(permission);
    }

    private IEnumerator CancelAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        CancelRequest();
    }

    public bool Check(string permission) => Permission.HasUserAuthorizedPermission(permission);

    /// <summary>Stops every running task of this behaviour, the start sequence included.</summary>
    public void CancelRequest() => StopAllTasks();
}
