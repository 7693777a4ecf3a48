namespace Lumaron.Engine.Core;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and resources.
/// Destroyed objects stay as C# references; code tests <see cref="IsAlive"/> instead of null.
/// </summary>
public abstract class EngineObject
{
    public string Name = "";

    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsLive(EngineObject o) => o != null && !o.IsDestroyed;

    /// <summary>Destroys at the end of the current frame (or the next one, outside a frame).</summary>
    public static void Destroy(EngineObject o)
    {
        if (o == null || o.IsDestroyed) return;
        var engine = EngineRuntime.Current;
        if (engine == null) { DestroyImmediate(o); return; }
        engine.DeferDestroy(o);
    }

    /// <summary>Destroys now, running the hooks that belong to destruction.</summary>
    public static void DestroyImmediate(EngineObject o)
    {
        if (o == null || o.IsDestroyed) return;
        o.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
