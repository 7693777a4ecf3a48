using System.Runtime.CompilerServices;

namespace Lumaron.Engine.Core;

/// <summary>
/// A "static" value that belongs to the engine of the calling thread. Scene code keeps
/// process-wide state (a single bridge, a shared flag) in these, so engines in parallel
/// tests never see each other's values.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly ConditionalWeakTable<EngineRuntime, Box> _values = new();
    private readonly Func<T> _initial;
    private Box _detached;

    private sealed class Box { public T Value; }

    public EngineLocal(Func<T> initial = null) { _initial = initial; }

    public T Value
    {
        get => Get().Value;
        set => Get().Value = value;
    }

    private Box Get()
    {
        var engine = EngineRuntime.Current;
        if (engine == null) return _detached ??= new Box { Value = _initial != null ? _initial() : default };
        return _values.GetValue(engine, _ => new Box { Value = _initial != null ? _initial() : default });
    }
}
