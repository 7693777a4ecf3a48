/*
 * Defines an immutable log entry and its levels, ordered so that >= Warning selects warnings and
 * errors.
 */
namespace Lumaron.Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, string Context, long Frame, double Time);
