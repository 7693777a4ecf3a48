namespace Lumaron.Platform.AR;

/// <summary>A waitable session operation (availability check, software install) and the state it ended with.</summary>
public sealed class ARSessionOperation : IWaitable
{
    public bool IsDone { get; private set; }
    /// <summary>The session state when the operation ended.</summary>
    public ARSessionState Result { get; private set; }

    internal void Complete(ARSessionState state)
    {
        Result = state;
        IsDone = true;
    }

    internal static ARSessionOperation Done(ARSessionState state)
    {
        var op = new ARSessionOperation();
        op.Complete(state);
        return op;
    }
}

/// <summary>
/// Switches the AR session on and off: while some session behaviour is enabled, a ready device
/// starts the session (initialising, then tracking after a short while). The state is one per
/// engine and lives on when the behaviour goes.
/// </summary>
public class ARSession : Behaviour
{
    /// <summary>When enabled on a device that needs the AR software, ask the user to install it.</summary>
    public bool AttemptUpdate = true;

    public static ARSessionState State => ARRuntime.Current.State;

    /// <summary>Raised on the frame thread whenever the state changes.</summary>
    public static event Action<ARSessionStateChangedEventArgs> StateChanged
    {
        add => ARRuntime.Current.StateChanged.Add(value);
        remove => ARRuntime.Current.StateChanged.Remove(value);
    }

    /// <summary>
    /// Asks whether AR runs on this device. Ends with unsupported, needs install or ready; a state
    /// already known (anything past checking) is left as it is and the operation is done at once.
    /// </summary>
    public static ARSessionOperation CheckAvailability() => ARRuntime.Current.CheckAvailability();

    /// <summary>Installs the AR software when the state is needs install; ends ready (accepted) or needs install (declined).</summary>
    public static ARSessionOperation Install() => ARRuntime.Current.Install();

    /// <summary>Forgets every trackable; tracking starts over from the device's current pose.</summary>
    public void Reset() => ARRuntime.Current.Reset();

    protected override void OnCreated()
    {
        base.OnCreated();
        // The editor simulates the device for every session of the scene, switched on or not.
        var r = ARRuntime.Current;
        if (!r.SceneSessions.Contains(this)) r.SceneSessions.Add(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ARRuntime.Current.SceneSessions.Remove(this);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var r = ARRuntime.Current;
        if (!r.Sessions.Contains(this)) r.Sessions.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ARRuntime.Current.Sessions.Remove(this);
    }
}

/// <summary>
/// The AR camera's parent: session space maps to the world through this object's transform, and
/// trackables are placed under its "Trackables" child.
/// </summary>
public class ARSessionOrigin : Behaviour
{
    /// <summary>The AR camera; when unset, the first camera among the children.</summary>
    public Camera Camera;

    private SceneObject _trackables;

    /// <summary>Parent of the trackable objects, made on first use.</summary>
    public Transform TrackablesParent
    {
        get
        {
            if (_trackables == null || _trackables.IsDestroyed)
            {
                _trackables = new SceneObject("Trackables");
                _trackables.Transform.SetParent(Transform, worldPositionStays: false);
            }
            return _trackables.Transform;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Camera == null) Camera = Object.GetComponentInChildren<Camera>(includeInactive: true);
    }

    protected override Component CloneForInstance()
    {
        var c = (ARSessionOrigin)base.CloneForInstance();
        c._trackables = null;
        return c;
    }
}
