namespace Lumaron.Platform.VendorSdk;

/// <summary>
/// The vendor SDK's session: its image tracker and camera device live in its hierarchy. Every
/// camera frame reaches <see cref="FrameChange"/> on the frame thread, at the start of the frame
/// (the SDK's frame system), whether or not the AR framework's session runs.
/// </summary>
public sealed class SdkSession : Behaviour
{
    private List<Action<SdkOutputFrame, Matrix4x4>> _listeners = new();

    /// <summary>A camera frame and the display-compensation matrix.</summary>
    public event Action<SdkOutputFrame, Matrix4x4> FrameChange
    {
        add { if (value != null) _listeners.Add(value); }
        remove => _listeners.Remove(value);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        SdkRuntime.For(EngineRuntime.Current).Sessions.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        SdkRuntime.For(EngineRuntime.Current).Sessions.Remove(this);
    }

    internal void Raise(SdkOutputFrame frame, Matrix4x4 display)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(frame, display); }
            catch (Exception ex) { Log.Exception(ex, "vendor SDK frame listener", this); }
        }
    }

    protected override Component CloneForInstance()
    {
        var c = (SdkSession)base.CloneForInstance();
        c._listeners = new List<Action<SdkOutputFrame, Matrix4x4>>();
        return c;
    }
}

/// <summary>The SDK's image-tracker frame filter: the target controllers attached to it are looked for.</summary>
public sealed class SdkImageTracker : Behaviour
{
    internal readonly List<SdkImageTargetController> Targets = new();
}

/// <summary>The SDK's video camera device: the size of the camera images it delivers.</summary>
public sealed class SdkCameraDevice : Behaviour
{
    public int ImageWidth { get; internal set; }
    public int ImageHeight { get; internal set; }
}
