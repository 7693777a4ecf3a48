using Lumaron.Engine.Render;

namespace Lumaron.Engine.Core;

/// <summary>
/// The lifecycle rules: which hooks run when objects become active or inactive, components are
/// added, enabled, disabled or destroyed. Keeps the per-hook lists the frame loop walks.
/// </summary>
internal sealed class ObjectLifecycle
{
    private static readonly ObjectLifecycle Loose = new(null);
    private readonly EngineRuntime _engine;

    internal readonly HookList FrameList = new(0);
    internal readonly HookList LateFrameList = new(1);
    internal readonly HookList OverlayList = new(2);
    internal readonly HookList CameraHookList = new(3);
    internal List<Component> StartQueue = new();

    internal ObjectLifecycle(EngineRuntime engine) { _engine = engine; }

    internal static ObjectLifecycle For(SceneObject o) => EngineRuntime.Current?.Lifecycle ?? Loose;

    /// <summary>Re-evaluates whether each object of the subtree is active in a loaded scene, running hooks for changes.</summary>
    internal void RefreshSubtree(SceneObject top)
    {
        if (_engine == null) return;
        var objects = top.SelfAndDescendants().ToList();
        foreach (var o in objects)
        {
            if (o.IsDestroyed) continue;
            var shouldBe = o.IsLiveInScene && o.ActiveInHierarchy;
            if (shouldBe == o.ActiveInHierarchyCache) continue;
            o.ActiveInHierarchyCache = shouldBe;
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (shouldBe) Activate(c);
                else Deactivate(c, stopTasks: true);
                // A hook may have switched the object again; the inner call handled it.
                if (o.ActiveInHierarchyCache != shouldBe) break;
            }
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (_engine == null) return;
        var o = c.Object;
        if (!o.ActiveInHierarchyCache)
        {
            // New objects of a live scene start out live and active.
            if (!(o.IsLiveInScene && o.ActiveInHierarchy)) return;
            o.ActiveInHierarchyCache = true;
        }
        Activate(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (_engine == null || !c.Object.ActiveInHierarchyCache || c.IsDestroyed) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c, stopTasks: false);
    }

    private void Activate(Component c)
    {
        if (!c.HasCreated)
        {
            c.HasCreated = true;
            Invoke(c, static x => x.InvokeOnCreated(), "OnCreated");
            if (c.IsDestroyed || !c.Object.ActiveInHierarchyCache) return;
        }
        if (c.Enabled && !c.EnabledState)
        {
            c.EnabledState = true;
            Register(c);
            Invoke(c, static x => x.InvokeOnEnabled(), "OnEnabled");
        }
    }

    private void Deactivate(Component c, bool stopTasks)
    {
        if (c.EnabledState)
        {
            c.EnabledState = false;
            Unregister(c);
            Invoke(c, static x => x.InvokeOnDisabled(), "OnDisabled");
        }
        if (stopTasks) c.StopAllTasks();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c, stopTasks: true);
        if (c.HasCreated) Invoke(c, static x => x.InvokeOnDestroyed(), "OnDestroyed");
        c.StopAllTasks();
        c.IsDestroyed = true;
        c.Object?.ComponentList.Remove(c);
    }

    /// <summary>OnDisabled for the whole subtree first, then OnDestroyed, then the objects go.</summary>
    internal void DestroyObject(SceneObject top)
    {
        if (top.IsDestroyed) return;
        var objects = top.SelfAndDescendants().ToList();
        foreach (var o in objects)
        {
            o.ActiveInHierarchyCache = false;
            foreach (var c in o.ComponentList.ToArray()) Deactivate(c, stopTasks: true);
        }
        foreach (var o in objects)
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c.HasCreated) Invoke(c, static x => x.InvokeOnDestroyed(), "OnDestroyed");
                c.StopAllTasks();
                c.IsDestroyed = true;
            }
        top.Transform.DetachFromParentForDestroy();
        foreach (var o in objects) o.IsDestroyed = true;
    }

    private void Register(Component c)
    {
        var t = HookTable.Of(c.GetType());
        if (!c.HasStarted) StartQueue.Add(c);
        if (t.Frame) FrameList.Add(c);
        if (t.LateFrame) LateFrameList.Add(c);
        if (t.Overlay) OverlayList.Add(c);
        if (t.Camera) CameraHookList.Add(c);
    }

    private void Unregister(Component c)
    {
        FrameList.Remove(c);
        LateFrameList.Remove(c);
        OverlayList.Remove(c);
        CameraHookList.Remove(c);
    }

    /// <summary>Runs one hook; an exception is logged with the object and behaviour and goes no further.</summary>
    internal static void Invoke(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception ex) { Log.Exception(ex, $"{name} of {c.GetType().Name} on '{c.Object?.Name}'", c); }
    }
}

/// <summary>
/// A list of components for one hook. Removal leaves a hole that is compacted later, so the
/// frame loop can walk the list by index while hooks add and remove components.
/// </summary>
internal sealed class HookList
{
    private Component[] _items = new Component[64];
    private int _count;
    private int _holes;
    private readonly int _slot;

    internal HookList(int slot) { _slot = slot; }

    internal int Count => _count;
    internal Component this[int i] => _items[i];

    internal void Add(Component c)
    {
        if (c.HookSlots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        c.HookSlots[_slot] = _count;
        _items[_count++] = c;
    }

    internal void Remove(Component c)
    {
        var i = c.HookSlots[_slot];
        if (i < 0) return;
        _items[i] = null;
        c.HookSlots[_slot] = -1;
        _holes++;
    }

    internal void Compact()
    {
        if (_holes == 0) return;
        var j = 0;
        for (var i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            c.HookSlots[_slot] = j;
            _items[j++] = c;
        }
        Array.Clear(_items, j, _count - j);
        _count = j;
        _holes = 0;
    }
}

/// <summary>Which hooks a component type overrides, so the frame loop skips the empty ones.</summary>
internal sealed class HookTable
{
    private static readonly Dictionary<Type, HookTable> Cache = new();
    internal bool Frame, LateFrame, Overlay, Camera;

    internal static HookTable Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = new HookTable
            {
                Frame = Overrides(t, "OnFrame"),
                LateFrame = Overrides(t, "OnLateFrame"),
                Overlay = Overrides(t, "OnDebugOverlay"),
                Camera = Overrides(t, "OnBeforeRender") || Overrides(t, "OnAfterRender")
                         || Overrides(t, "OnImageRendered"),
            };
            Cache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                                  | System.Reflection.BindingFlags.NonPublic);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
