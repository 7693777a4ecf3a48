namespace Lumaron.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, string Context, long Frame, double Time);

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

/// <summary>The current engine's log, for scene code. Without an engine entries go to stderr.</summary>
public static class Log
{
    public static void Debug(string message, object context = null) => Write(LogLevel.Debug, message, context);
    public static void Info(string message, object context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception ex, string where, object context = null)
        => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", context);

    public static void Write(LogLevel level, string message, object context)
    {
        var log = EngineRuntime.Current?.Log;
        if (log != null) log.Write(level, message, context);
        else if (level >= LogLevel.Warning) EngineLog.StandardErrorSink(new LogEntry(level, message, EngineLog.Describe(context), 0, 0));
    }
}
