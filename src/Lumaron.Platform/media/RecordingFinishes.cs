namespace Lumaron.Platform.Media;

/// <summary>
/// Recordings of one engine that have been stopped and are still being written. Their answers
/// reach the frame thread at the start of a frame, and within a bounded number of frames whatever
/// the frame pacing: a frame loop that runs far ahead of the wall clock (a fixed step, no pacing)
/// waits for a file once it has been finishing for <see cref="MaxFrames"/> frames. At the end of a
/// run, <see cref="CompleteAll"/> waits for every file and delivers every answer.
/// </summary>
public sealed class RecordingFinishes : IFrameSystem
{
    /// <summary>Frames a finishing file is given before the frame thread waits for it (half a second at 60 per second).</summary>
    public const int MaxFrames = 30;

    /// <summary>Longest wait for one file, by a frame or at the end of a run.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(10);

    private sealed record Item(Task Finished, Action<Task> Complete, string What, long SinceFrame);

    private static readonly EngineLocal<RecordingFinishes> Instance = new();
    private readonly List<Item> _items = new();
    private readonly EngineRuntime _engine;

    private RecordingFinishes(EngineRuntime engine) { _engine = engine; }

    /// <summary>The current engine's registry (made and installed on first use).</summary>
    public static RecordingFinishes Current
    {
        get
        {
            var engine = EngineRuntime.Current ?? throw new InvalidOperationException("no current engine");
            var r = Instance.Value;
            if (r == null)
            {
                Instance.Value = r = new RecordingFinishes(engine);
                engine.AddSystem(r);
            }
            return r;
        }
    }

    /// <summary>Recordings stopped and not yet answered.</summary>
    public int Count => _items.Count;

    /// <summary>
    /// Registers a file being finished; <paramref name="complete"/> runs on the frame thread once
    /// <paramref name="finished"/> is done (successfully or not).
    /// </summary>
    public void Add(Task finished, Action<Task> complete, string what)
    {
        ArgumentNullException.ThrowIfNull(finished);
        ArgumentNullException.ThrowIfNull(complete);
        _items.Add(new Item(finished, complete, what ?? "a recording", _engine.Time.FrameCount));
    }

    void IFrameSystem.EarlyFrame()
    {
        if (_items.Count == 0) return;
        var frame = _engine.Time.FrameCount;
        foreach (var item in _items.ToArray())
        {
            if (!item.Finished.IsCompleted && frame - item.SinceFrame >= MaxFrames && !Wait(item, MaxWait))
                continue;
            if (item.Finished.IsCompleted) Deliver(item);
        }
    }

    /// <summary>
    /// Waits for every file being finished (at most <paramref name="timeout"/> in all) and
    /// delivers each answer; false, with a log line per file, when some did not finish in time.
    /// </summary>
    public bool CompleteAll(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var all = true;
        // A completion may register more (it never does today); loop until none is left or time is up.
        while (_items.Count > 0)
        {
            var item = _items[0];
            var left = deadline - DateTime.UtcNow;
            if (!item.Finished.IsCompleted && (left <= TimeSpan.Zero || !Wait(item, left)))
            {
                _items.RemoveAt(0);
                all = false;
                continue;
            }
            Deliver(item);
        }
        return all;
    }

    private bool Wait(Item item, TimeSpan timeout)
    {
        try { item.Finished.Wait(timeout); }
        catch (AggregateException) { }   // a failed file is an answer too
        if (item.Finished.IsCompleted) return true;
        Log.Error($"recording: {item.What} was still being written after {timeout.TotalSeconds:0.#} s; it may be incomplete");
        return false;
    }

    private void Deliver(Item item)
    {
        _items.Remove(item);
        try { item.Complete(item.Finished); }
        catch (Exception ex) { Log.Exception(ex, $"recording: answering {item.What}"); }
    }
}
