using System.Collections;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.Core;

/// <summary>
/// Something attached to a scene object. Every component can be enabled or disabled and may
/// override the hooks; the engine calls them in the order of its frame.
/// </summary>
public abstract class Component : EngineObject
{
    public SceneObject Object { get; internal set; }
    public Transform Transform => Object?.Transform;

    private bool _enabled = true;

    // Lifecycle flags, owned by the engine.
    internal bool HasCreated;     // OnCreated has run
    internal bool EnabledState;   // OnEnabled ran without a matching OnDisabled
    internal bool HasStarted;     // OnStarted has run
    internal List<TaskHandle> Tasks;
    internal int[] HookSlots = { -1, -1, -1, -1 };

    /// <summary>The behaviour's own flag. Disabling runs OnDisabled; it does not stop tasks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    public string Tag => Object?.Tag;
    public T GetComponent<T>() where T : class => Object?.GetComponent<T>();

    // Hooks. Empty bodies; overrides call the base first by convention.
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnDebugOverlay() { }

    // Camera hooks, called for components on a camera's object while that camera renders.
    protected virtual void OnBeforeRender() { }
    /// <summary>Post-processing chain: draw <paramref name="source"/> into <paramref name="destination"/>.</summary>
    protected virtual void OnImageRendered(RenderTarget source, RenderTarget destination) { }
    protected virtual void OnAfterRender() { }


    // The engine calls hooks through these, so overrides elsewhere stay plain 'protected'.
    internal void InvokeOnCreated() => OnCreated();
    internal void InvokeOnEnabled() => OnEnabled();
    internal void InvokeOnStarted() => OnStarted();
    internal void InvokeOnFrame() => OnFrame();
    internal void InvokeOnLateFrame() => OnLateFrame();
    internal void InvokeOnDisabled() => OnDisabled();
    internal void InvokeOnDestroyed() => OnDestroyed();
    internal void InvokeOnDebugOverlay() => OnDebugOverlay();
    internal void InvokeOnBeforeRender() => OnBeforeRender();
    internal void InvokeOnAfterRender() => OnAfterRender();
    internal void InvokeOnImageRendered(RenderTarget source, RenderTarget destination) => OnImageRendered(source, destination);

    // --- resumable tasks ---------------------------------------------------------------

    /// <summary>
    /// Starts a resumable task owned by this component. Its first step runs inside this call;
    /// it then resumes on later frames according to what it yields.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        var engine = EngineRuntime.Current;
        if (engine == null) throw new InvalidOperationException("resumable tasks need a running engine");
        if (Object == null || !Object.ActiveInHierarchyCache || IsDestroyed)
        {
            Log.Warning($"task not started: {this} is not active", this);
            return TaskHandle.Finished;
        }
        return engine.Tasks.Start(this, routine);
    }

    public void StopTask(TaskHandle handle) => handle?.Stop();

    /// <summary>Stops every running task of this component.</summary>
    public void StopAllTasks()
    {
        if (Tasks == null) return;
        foreach (var t in Tasks.ToArray()) t.Stop();
        Tasks.Clear();
    }

    /// <summary>Copy for instantiation. Override to deep-copy owned data that must not be shared.</summary>
    protected virtual Component CloneForInstance() => (Component)MemberwiseClone();
    internal Component InvokeCloneForInstance() => CloneForInstance();

    internal void ResetCloneState()
    {
        Object = null;
        HasCreated = EnabledState = HasStarted = false;
        Tasks = null;
        HookSlots = new[] { -1, -1, -1, -1 };
        IsDestroyed = false;
    }

    internal override void DestroyNow() => Object?.Lifecycle.DestroyComponent(this);

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";
}

/// <summary>Scene logic components derive from Behaviour.</summary>
public abstract class Behaviour : Component
{
}
