using Lumaron.Content;

namespace Lumaron.Desktop;

/// <summary>
/// The module's frames as a phone runs them: while the platform's permission dialog is open the
/// module is paused (no frame runs, module time stands still) and it goes on once the dialog has
/// been answered.
/// </summary>
public sealed class ModuleFrames
{
    private readonly LumaronApp _app;
    private bool _paused;

    public ModuleFrames(LumaronApp app) { _app = app ?? throw new ArgumentNullException(nameof(app)); }

    /// <summary>Frames run so far; scenario time is these frames times the frame time.</summary>
    public long Run { get; private set; }

    /// <summary>The permission request the dialog shows, which holds the module paused; null while it runs.</summary>
    public string Waiting => _app.Permissions.PendingRequest;

    public bool Paused => Waiting != null;

    /// <summary>Answers the request the dialog shows, as its buttons do; the request answered, or null when none waited.</summary>
    public string Answer(bool allow)
    {
        var request = Waiting;
        if (request != null) _app.Permissions.Answer(allow);
        return request;
    }

    /// <summary>Runs one frame unless the module is paused; true when it ran.</summary>
    public bool TryStep()
    {
        if (Paused)
        {
            _paused = true;
            return false;
        }
        // The time the dialog was open is not module time.
        if (_paused) _app.Engine.Time.Resume();
        _app.Step();
        _paused = false;
        Run++;
        return true;
    }
}
