namespace Lumaron.Engine.Core;

/// <summary>Live resources by kind, with a sweep that releases those nothing in a live scene reaches.</summary>
public sealed class ResourceTracker
{
    /// <summary>Tracker for resources made without an engine (pure unit tests, tools).</summary>
    internal static readonly ResourceTracker Detached = new();

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _counts = new();
    private readonly HashSet<Resource> _live = new(ReferenceEqualityComparer.Instance);

    internal void Created(Resource r)
    {
        lock (_gate)
        {
            _live.Add(r);
            _counts[r.Kind] = _counts.GetValueOrDefault(r.Kind) + 1;
        }
    }

    internal void Released(Resource r)
    {
        lock (_gate)
        {
            if (!_live.Remove(r)) return;
            _counts[r.Kind] = _counts.GetValueOrDefault(r.Kind) - 1;
        }
    }

    public int Count(string kind) { lock (_gate) return _counts.GetValueOrDefault(kind); }

    public int Total { get { lock (_gate) return _live.Count; } }

    /// <summary>Counts by kind, for before/after comparisons.</summary>
    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (_gate) return _counts.Where(kv => kv.Value != 0).ToDictionary(kv => kv.Key, kv => kv.Value);
    }

    public List<Resource> LiveResources() { lock (_gate) return _live.ToList(); }

    /// <summary>
    /// Releases every resource marked <see cref="Resource"/> "unloadable" that no live object, no
    /// pinned root and no other reached resource refers to. Owned resources (created by code that
    /// destroys them itself) are never swept.
    /// </summary>
    public int UnloadUnused(IEnumerable<Resource> reachableRoots)
    {
        var reached = new HashSet<Resource>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<Resource>();
        foreach (var r in reachableRoots) if (r != null && reached.Add(r)) stack.Push(r);
        while (stack.Count > 0)
            foreach (var child in stack.Pop().References())
                if (child != null && reached.Add(child)) stack.Push(child);

        var released = 0;
        foreach (var r in LiveResources())
        {
            if (r is not IUnloadable || reached.Contains(r) || r.IsDestroyed) continue;
            EngineObject.DestroyImmediate(r);
            released++;
        }
        return released;
    }
}

/// <summary>Marks resources that came from loaded content and may be swept once nothing uses them.</summary>
public interface IUnloadable { }
