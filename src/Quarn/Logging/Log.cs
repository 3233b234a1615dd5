using System.Diagnostics;

namespace Quarn.Logging;

/// <summary>
/// The engine log. Callable from any thread; subscribers hear every line synchronously on the
/// thread that logged it, and the console and file outputs are written by one background writer,
/// so a caller never waits on a disk or a terminal.
/// </summary>
public static class Log
{
    private static readonly Lock s_writerLock = new();
    private static LogWriter? s_writer;

    /// <summary>Raised for every line with (text, stack trace, level); handlers must be thread-safe.</summary>
    public static event Action<string, string, LogLevel>? MessageReceived;

    public static void Info(object? message) => Write(LogLevel.Log, Text(message));

    public static void Warning(object? message) => Write(LogLevel.Warning, Text(message));

    public static void Error(object? message) => Write(LogLevel.Error, Text(message));

    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            Write(LogLevel.Assert, message);
        }
    }

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty);
    }

    /// <summary>Logs a line; errors and assertions without a stack trace get the caller's.</summary>
    public static void Write(LogLevel level, string text, string? stackTrace = null)
    {
        text ??= string.Empty;
        stackTrace ??= level is LogLevel.Error or LogLevel.Assert or LogLevel.Exception
            ? new StackTrace(2, fNeedFileInfo: false).ToString()
            : string.Empty;
        s_writer?.Enqueue(new LogEntry(DateTime.Now, level, text, stackTrace));
        var handlers = MessageReceived;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogLevel>)handler)(text, stackTrace, level);
            }
            catch (System.Exception e)
            {
                // A failing subscriber must not take the logger down or recurse into itself.
                s_writer?.Enqueue(new LogEntry(DateTime.Now, LogLevel.Error, "Log subscriber failed: " + e.Message, string.Empty));
            }
        }
    }

    /// <summary>Adds an output; the writer thread starts with the first one.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_writerLock)
        {
            s_writer ??= new LogWriter();
            s_writer.AddSink(sink);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_writerLock)
        {
            s_writer?.RemoveSink(sink);
        }
    }

    /// <summary>Waits until every line logged so far has been written.</summary>
    public static void Flush(TimeSpan? timeout = null) => s_writer?.Flush(timeout ?? TimeSpan.FromSeconds(5));

    /// <summary>Writes what is queued, closes the outputs and stops the writer thread.</summary>
    public static void Shutdown()
    {
        LogWriter? writer;
        lock (s_writerLock)
        {
            writer = s_writer;
            s_writer = null;
        }
        writer?.Dispose();
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
