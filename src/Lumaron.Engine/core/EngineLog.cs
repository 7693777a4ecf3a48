namespace Lumaron.Engine.Core;

/// <summary>Log of one engine: entries go to the sinks (stderr, the host panel, tests).</summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly EngineRuntime _engine;
    public LogLevel MinimumLevel = LogLevel.Info;

    internal EngineLog(EngineRuntime engine) { _engine = engine; }

    public void AddSink(Action<LogEntry> sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(Action<LogEntry> sink) { lock (_gate) _sinks.Remove(sink); }

    public void Write(LogLevel level, string message, object context = null)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message ?? "", Describe(context), _engine?.Time.FrameCount ?? 0,
            _engine?.Time.SinceStartDouble ?? 0);
        Action<LogEntry>[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s(entry); } catch { /* a broken sink must not break the caller */ }
        }
    }

    internal static string Describe(object context) => context switch
    {
        null => "",
        Component c => $"{c.Object?.Name}/{c.GetType().Name}",
        SceneObject o => o.Name,
        _ => context.ToString(),
    };

    /// <summary>Writes entries to standard error as "[level] message (context)".</summary>
    public static void StandardErrorSink(LogEntry e)
    {
        var ctx = string.IsNullOrEmpty(e.Context) ? "" : $" ({e.Context})";
        Console.Error.WriteLine($"[{e.Level.ToString().ToLowerInvariant()}] {e.Message}{ctx}");
    }
}
