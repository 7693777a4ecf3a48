using System.Collections.Concurrent;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Render;
using Lumaron.Engine.Render.Gl;

namespace Lumaron.Engine.Core;

/// <summary>
/// One engine instance: scenes, objects, the frame loop and the services scene code uses. The
/// thread that creates it is its frame thread; static facades (Time, Log, Input ...) reach the
/// engine of the calling thread.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] private static EngineRuntime _current;
    public static EngineRuntime Current => _current;

    public EngineTime Time { get; } = new();
    public RandomGenerator Random { get; } = new(1);
    public EngineLog Log { get; }
    public ResourceTracker Resources { get; } = new();
    public SceneManager Scenes { get; }
    public TaskScheduler Tasks { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public ApplicationInfo Application { get; } = new();
    public LayerNames LayerNames { get; } = new();

    private RenderDevice _graphics;
    private GlRenderDevice _glDevice;
    private readonly object _graphicsGate = new();

    /// <summary>This engine's display (see <see cref="GraphicsDevice.Display"/>).</summary>
    internal RenderTarget DisplayTarget;

    /// <summary>This engine's stack of active render targets (see <see cref="RenderTarget.PushActive"/>).</summary>
    internal readonly List<RenderTarget> ActiveTargets = new();

    /// <summary>
    /// The graphics device this engine draws with. Unless one is chosen (<see cref="UseGraphics"/>),
    /// its own GL device on the window's context while the window belongs to this engine's frame
    /// thread (made anew for each context), the headless device otherwise (no window yet, or the
    /// window's context is another thread's).
    /// </summary>
    public RenderDevice Graphics => _graphics ?? FollowWindow();

    private RenderDevice FollowWindow()
    {
        var context = GlContext.Open;
        if (context == null || context.IsClosed || context.Thread != _frameThreadId || IsDisposed) return RenderDevice.Headless;
        var device = _glDevice;
        if (device != null && device.Context == context) return device;
        lock (_graphicsGate)
        {
            if (_glDevice == null || _glDevice.Context != context) _glDevice = context.CreateDevice();
            return _glDevice;
        }
    }

    /// <summary>Chooses the device (<see cref="RenderDevice.Headless"/>: this engine never draws); null follows the window again.</summary>
    public void UseGraphics(RenderDevice device) => _graphics = device;
    internal ObjectLifecycle Lifecycle { get; }

    public ICameraRenderer CameraRenderer;
    public IOverlayPass OverlayPass;
    private readonly List<IFrameSystem> _systems = new();
    /// <summary>Resources that live outside scenes but must not be swept (shared materials of the content).</summary>
    public readonly List<Resource> PinnedResources = new();

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly int _frameThreadId;

    public FramePhase Phase { get; private set; } = FramePhase.BetweenFrames;

    public EngineRuntime()
    {
        Log = new EngineLog(this);
        Scenes = new SceneManager(this);
        Tasks = new TaskScheduler(this);
        Lifecycle = new ObjectLifecycle(this);
        _frameThreadId = Environment.CurrentManagedThreadId;
        _current = this;
    }

    /// <summary>Makes this engine the current one of the calling thread (tests that juggle engines).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>True once <see cref="Dispose"/> has begun: posted work no longer runs.</summary>
    public bool IsDisposed { get; private set; }

    public bool IsFrameThread => Environment.CurrentManagedThreadId == _frameThreadId;

    public void AddSystem(IFrameSystem system) => _systems.Add(system);
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);
    public T GetSystem<T>() where T : class => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Runs an action on the frame thread in the next frame, after pending scene loads (thread-safe).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    internal void DeferDestroy(EngineObject o)
    {
        if (!_pendingDestroy.Contains(o)) _pendingDestroy.Add(o);
    }

    /// <summary>Runs one frame in the contract's order.</summary>
    public void Step()
    {
        _current = this;
        Time.BeginFrame();

        Phase = FramePhase.Input;
        Input.BeginFrame();
        foreach (var s in _systems.ToArray()) Guard(s.EarlyFrame, $"{s.GetType().Name}.EarlyFrame");

        Phase = FramePhase.SceneLoad;
        Scenes.CompletePendingLoad();
        // Host calls after the load: a call made before the first frame finds the first scene's bridge.
        while (_posted.TryDequeue(out var a)) Guard(a, "posted call");

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.Frame;
        RunHook(Lifecycle.FrameList, static c => c.InvokeOnFrame(), "OnFrame");

        Phase = FramePhase.Tasks;
        Tasks.ResumeFrameWaiters();

        Phase = FramePhase.LateFrame;
        RunHook(Lifecycle.LateFrameList, static c => c.InvokeOnLateFrame(), "OnLateFrame");
        foreach (var s in _systems.ToArray()) Guard(s.BeforeRender, $"{s.GetType().Name}.BeforeRender");

        Phase = FramePhase.Render;
        if (CameraRenderer != null) Guard(() => CameraRenderer.RenderCameras(this), "rendering");

        Phase = FramePhase.Overlay;
        if (OverlayPass != null) Guard(OverlayPass.Begin, "debug GUI");
        RunHook(Lifecycle.OverlayList, static c => c.InvokeOnDebugOverlay(), "OnDebugOverlay");
        if (OverlayPass != null) Guard(OverlayPass.End, "debug GUI");

        Phase = FramePhase.EndOfFrame;
        Tasks.ResumeEndOfFrame();

        Phase = FramePhase.Destroy;
        RunDeferredDestroys();
        if (_sweepRequested)
        {
            _sweepRequested = false;
            Guard(() => SweepUnusedResourcesNow(), "unloading unused resources");
        }
        foreach (var s in _systems.ToArray()) Guard(s.EndFrame, $"{s.GetType().Name}.EndFrame");

        Lifecycle.FrameList.Compact();
        Lifecycle.LateFrameList.Compact();
        Lifecycle.OverlayList.Compact();
        Lifecycle.CameraHookList.Compact();
        Phase = FramePhase.BetweenFrames;
    }

    /// <summary>Runs frames until the predicate holds or the limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void Steps(int frames) { for (var i = 0; i < frames; i++) Step(); }

    private void RunStarts()
    {
        var queue = Lifecycle.StartQueue;
        if (queue.Count == 0) return;
        Lifecycle.StartQueue = new List<Component>();
        foreach (var c in queue)
        {
            if (c.HasStarted || !c.EnabledState || c.IsDestroyed) continue;
            c.HasStarted = true;
            ObjectLifecycle.Invoke(c, static x => x.InvokeOnStarted(), "OnStarted");
        }
    }

    private static void RunHook(HookList list, Action<Component> hook, string name)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.HasStarted) continue;
            try { hook(c); }
            catch (Exception ex) { global::Lumaron.Engine.Core.Log.Exception(ex, $"{name} of {c.GetType().Name} on '{c.Object?.Name}'", c); }
        }
    }

    internal IEnumerable<Component> CameraHookComponents()
    {
        var list = Lifecycle.CameraHookList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { } c) yield return c;
    }

    private void RunDeferredDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) Guard(() => EngineObject.DestroyImmediate(o), $"destroying {o}");
        }
    }

    private bool _sweepRequested;

    /// <summary>
    /// Asks for every unloadable resource that nothing live refers to to be released. The sweep runs
    /// at the end of the frame, after deferred destroys, so objects destroyed this frame no longer count.
    /// </summary>
    public void UnloadUnusedResources() => _sweepRequested = true;

    /// <summary>Releases every unloadable resource that nothing live refers to, now; returns how many.</summary>
    public int SweepUnusedResourcesNow()
    {
        var roots = new List<Resource>(PinnedResources);
        foreach (var scene in Scenes.LoadedScenes())
            foreach (var root in scene.Roots)
                foreach (var o in root.SelfAndDescendants())
                    foreach (var c in o.ComponentList)
                        if (c is IResourceUser u) roots.AddRange(u.UsedResources());
        return Resources.UnloadUnused(roots);
    }

    private static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { global::Lumaron.Engine.Core.Log.Exception(ex, what); }
    }

    public void Dispose()
    {
        IsDisposed = true;
        foreach (var scene in Scenes.LoadedScenes().ToList())
            foreach (var root in scene.Roots.ToArray())
                Lifecycle.DestroyObject(root);
        RunDeferredDestroys();
        if (DisplayTarget is { IsDestroyed: false } display) EngineObject.DestroyImmediate(display);
        DisplayTarget = null;
        // GPU copies the engine's device made go with it; its resources stay usable CPU-side.
        _glDevice?.Dispose();
        _glDevice = null;
        if (_current == this) _current = null;
    }
}
