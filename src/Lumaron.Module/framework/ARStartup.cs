using System.Collections;
using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// The AR availability start-up every AR scene runs before its AR work: check availability, install
/// the AR software when the device needs it, then switch the session on. On failure the host gets
/// one scene error and the scene stays idle (it never reports ready).
/// </summary>
public static class ARStartup
{
    public const string ErrorUnsupported = "AR is not supported on this device.";
    public const string ErrorInstall = "AR software update failed, or you may have declined the update.";
    public const string ErrorOther = "AR could not be started on this device.";

    /// <summary>
    /// The loaded scenes' AR session (null when there is none), switched off: the scene finds it at
    /// creation and the start-up switches it on once AR may be used.
    /// </summary>
    public static ARSession FindSessionSwitchedOff()
    {
        var session = EngineRuntime.Current.Scenes.FindFirst<ARSession>();
        if (session != null) session.Enabled = false;
        return session;
    }

    /// <summary>
    /// Full form. <paramref name="onReady"/> runs once the start-up has succeeded (the caller sets its
    /// flag there, then runs its ready action). In the editor it only waits half a second.
    /// </summary>
    public static IEnumerator Full(ARSession arSession, Action onReady)
    {
        if (!Application.IsEditor)
        {
            yield return ARSession.CheckAvailability();
            if (ARSession.State == ARSessionState.NeedsInstall)
                yield return ARSession.Install();

            switch (ARSession.State)
            {
                case ARSessionState.Unsupported:
                    LMHostBridge.CallSceneError(ErrorUnsupported);
                    yield break;
                case ARSessionState.NeedsInstall:
                    LMHostBridge.CallSceneError(ErrorInstall);
                    yield break;
                case ARSessionState.Ready:
                    if (arSession != null) arSession.Enabled = true;
                    break;
                default:
                    Log.Error($"ARStartup :: unexpected session state {ARSession.State}");
                    LMHostBridge.CallSceneError(ErrorOther);
                    yield break;
            }
        }
        yield return new WaitForSeconds(0.5f);
        onReady?.Invoke();
    }

    /// <summary>
    /// Short form: no installation step; anything but unsupported switches the session on, runs the
    /// placement set-up, waits half a second and then calls <paramref name="onReady"/>.
    /// </summary>
    public static IEnumerator Short(ARSession arSession, Action placementSetUp, Action onReady)
    {
        if (!Application.IsEditor)
        {
            if (ARSession.State is ARSessionState.None or ARSessionState.CheckingAvailability)
                yield return ARSession.CheckAvailability();
            if (ARSession.State == ARSessionState.Unsupported)
            {
                LMHostBridge.CallSceneError(ErrorUnsupported);
                yield break;
            }
        }
        if (arSession != null) arSession.Enabled = true;
        placementSetUp?.Invoke();
        yield return new WaitForSeconds(0.5f);
        onReady?.Invoke();
    }
}
