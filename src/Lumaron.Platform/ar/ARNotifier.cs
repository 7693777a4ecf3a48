namespace Lumaron.Platform.AR;

/// <summary>
/// Subscribers of one AR notification. Raising calls only handlers that are still subscribed at
/// the moment of their call (a handler that unsubscribes another one during the same notification
/// stops it), never a handler of a destroyed behaviour, and logs a handler's exception without
/// stopping the others.
/// </summary>
internal sealed class ARNotifier<T>
{
    private sealed class Entry
    {
        public Action<T> Handler;
        public bool Removed;
    }

    private readonly List<Entry> _entries = new();
    private readonly string _name;

    public ARNotifier(string name) { _name = name; }

    public bool HasSubscribers => _entries.Count > 0;

    public void Add(Action<T> handler)
    {
        if (handler != null) _entries.Add(new Entry { Handler = handler });
    }

    public void Remove(Action<T> handler)
    {
        if (handler == null) return;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (!_entries[i].Handler.Equals(handler)) continue;
            _entries[i].Removed = true;
            _entries.RemoveAt(i);
            return;
        }
    }

    public void Clear()
    {
        foreach (var e in _entries) e.Removed = true;
        _entries.Clear();
    }

    public void Raise(T args, object context = null)
    {
        if (_entries.Count == 0) return;
        foreach (var e in _entries.ToArray())
        {
            if (e.Removed) continue;
            if (e.Handler.Target is Component { IsDestroyed: true }) continue;
            try { e.Handler(args); }
            catch (Exception ex) { Log.Exception(ex, $"{_name} handler", e.Handler.Target as Component ?? context); }
        }
    }
}
