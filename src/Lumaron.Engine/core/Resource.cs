namespace Lumaron.Engine.Core;

/// <summary>
/// A counted resource (texture, render target, mesh, material, player ...). Creation and release
/// are tracked by kind so tests can prove that a scene switch leaves nothing behind.
/// </summary>
public abstract class Resource : EngineObject
{
    private readonly ResourceTracker _tracker;
    public string Kind { get; }

    protected Resource(string kind)
    {
        Kind = kind;
        _tracker = EngineRuntime.Current?.Resources ?? ResourceTracker.Detached;
        _tracker.Created(this);
    }

    /// <summary>Frees what the resource holds (GPU memory, native handles). Called once.</summary>
    protected abstract void Release();

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        try { Release(); }
        finally { _tracker.Released(this); }
    }

    /// <summary>Other resources this one keeps alive (a material's textures), for unused-resource sweeps.</summary>
    public virtual IEnumerable<Resource> References() => Array.Empty<Resource>();
}
