/*
 * Hands messages to the subscribers of one static event and stores nothing. The level methods turn
 * an object into text and call Write, which runs the handlers on the caller's thread and does
 * nothing when there are none.
 */
namespace Quarn;

// Temporary stand-in until the engine core lands; removed at the merge.
public static class Log
{
    public static event Action<string, string, LogLevel>? MessageReceived;

    public static void Info(object message) => Write(LogLevel.Log, message?.ToString() ?? "null");
    public static void Warning(object message) => Write(LogLevel.Warning, message?.ToString() ?? "null");
    public static void Error(object message) => Write(LogLevel.Error, message?.ToString() ?? "null");

    public static void Write(LogLevel level, string text, string? stackTrace = null)
    {
        MessageReceived?.Invoke(text, stackTrace ?? "", level);
    }
}

public enum LogLevel
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
