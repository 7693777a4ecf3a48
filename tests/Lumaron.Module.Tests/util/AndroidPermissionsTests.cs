/*
 * Runs the AndroidPermissions component in a simulated Android engine, where PermissionState plays
 * the system's permission dialog. A test calls Start to choose how requests are met and to load
 * the component, then steps frames by hand and answers the pending request if it needs to. Results
 * are read from the component's log lines and the count of running tasks, which must end at zero.
 */
using Lumaron.Module;
using Lumaron.Platform.Permissions;

namespace Lumaron.Module.Tests.Util;

public class AndroidPermissionsTests
{
    private static ModuleWorld Start(PermissionMode mode)
    {
        var w = new ModuleWorld(true, RuntimePlatform.Android, ("Perm", s => new SceneObject("P").AddComponent<AndroidPermissions>()));
        // Set before the scene loads, so the component's first frame already runs under this mode.
        PermissionState.Current.Mode = mode;
        w.LoadScene("{\"sceneName\":\"Perm\"}");
        w.Engine.Step();
        return w;
    }

    /// <summary>
    /// The context joins the object name "P" and the component type. If either changes, this list
    /// is empty and a DoesNotContain check would pass for nothing.
    /// </summary>
    private static List<string> Lines(ModuleWorld w) =>
        w.Logs.Where(l => l.Context == "P/AndroidPermissions").Select(l => l.Message).ToList();

    [Fact]
    public void WithBothGrantedEachIsReportedAuthorizedAndCheckedInTurnWithoutACancel()
    {
        using var w = Start(PermissionMode.Granted);
        w.Engine.Steps(5);
        Assert.Equal(new[]
        {
            "The user has already authorized use of android.permission.CAMERA.",
            "Permission android.permission.CAMERA checked",
            "The user has already authorized use of android.permission.RECORD_AUDIO.",
            "Permission android.permission.RECORD_AUDIO checked",
        }, Lines(w));
        Assert.Equal(0, w.Engine.Tasks.RunningCount);
    }

    [Fact]
    public void ADeniedCameraWaitsUntilTheOneSecondCancelAndTheMicrophoneIsNeverAsked()
    {
        using var w = Start(PermissionMode.Ask);
        w.Engine.Step();
        Assert.Equal(AndroidPermissions.CameraPermission, PermissionState.Current.PendingRequest);
        PermissionState.Current.Answer(allow: false);
        // With the two steps before it this makes 32 frames, about half a second at 60 a second;
        // the next 40 reach 72, past the one-second cancel.
        w.Engine.Steps(30);
        Assert.True(w.Engine.Tasks.RunningCount > 0); // still waiting half a second in
        w.Engine.Steps(40);
        Assert.Equal(0, w.Engine.Tasks.RunningCount);
        Assert.Equal(new[] { "We do not have permission to use android.permission.CAMERA.", "Asking for permission..." }, Lines(w));
        Assert.Null(PermissionState.Current.PendingRequest);
    }

    [Fact]
    public void AQuickAnswerGrantsTheCameraThenTheMicrophoneRequestIsCancelledWithIt()
    {
        using var w = Start(PermissionMode.Ask);
        w.Engine.Step();
        PermissionState.Current.Answer(allow: true);
        w.Engine.Steps(3);
        Assert.Equal(AndroidPermissions.MicrophonePermission, PermissionState.Current.PendingRequest);
        w.Engine.Steps(70); // the camera's cancel, one second after its request, also stops the microphone request
        var lines = Lines(w);
        Assert.Contains("The user authorized use of android.permission.CAMERA.", lines);
        Assert.Contains("Permission android.permission.CAMERA checked", lines);
        Assert.DoesNotContain("Permission android.permission.RECORD_AUDIO checked", lines);
        Assert.Equal(0, w.Engine.Tasks.RunningCount);
    }
}
