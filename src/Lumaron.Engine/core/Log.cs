#nullable enable

namespace Lumaron.Engine.Core;

/// <summary>The current engine's log, for scene code. Without an engine entries go to stderr.</summary>
public static class Log
{
    public static void Debug(string? message, object? context = null) => Write(LogLevel.Debug, message, context);
    public static void Info(string? message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string? message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string? message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception ex, string where, object? context = null)
        => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", context);

    /// <summary>
    /// The log of the calling thread's engine, for work that goes on on other threads: take it on
    /// the frame thread and write to it from anywhere (entries reach the sinks on the frame thread).
    /// Null without an engine; <see cref="WriteTo"/> then falls back to stderr.
    /// </summary>
    public static EngineLog? Current => EngineRuntime.Current?.Log;

    /// <summary>Writes to <paramref name="log"/>, or to stderr (warnings and errors) when it is null.</summary>
    public static void WriteTo(EngineLog? log, LogLevel level, string? message, object? context = null)
    {
        if (log != null) log.Write(level, message, context);
        else if (level >= LogLevel.Warning) EngineLog.StandardErrorSink(new LogEntry(level, message, EngineLog.Describe(context), 0, 0));
    }

    public static void Write(LogLevel level, string? message, object? context)
    {
        var log = EngineRuntime.Current?.Log;
        if (log != null) log.Write(level, message, context);
        else if (level >= LogLevel.Warning) EngineLog.StandardErrorSink(new LogEntry(level, message, EngineLog.Describe(context), 0, 0));
    }
}
