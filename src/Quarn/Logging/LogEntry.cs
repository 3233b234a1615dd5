namespace Quarn.Logging;

/// <summary>One line on its way to the outputs.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Text, string StackTrace);
