/*
 * Sends ordinary lines and warnings to standard output and other levels to standard error, both
 * buffered until Flush.
 */
namespace Quarn.Logging;

/// <summary>Writes lines to standard output (errors to standard error), with stack traces of exceptions.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
    private readonly TextWriter _error = new StreamWriter(Console.OpenStandardError()) { AutoFlush = false };

    public void Write(in LogEntry entry)
    {
        var target = entry.Level is LogLevel.Log or LogLevel.Warning ? _out : _error;
        target.WriteLine(entry.Text);
        // Errors and assertions may carry a trace too, but it is left out here. Trimming the
        // trailing line break avoids a blank line.
        if (entry.Level == LogLevel.Exception && entry.StackTrace.Length > 0)
        {
            target.WriteLine(entry.StackTrace.TrimEnd());
        }
    }

    public void Flush()
    {
        _out.Flush();
        _error.Flush();
    }

    public void Dispose()
    {
        Flush();
        _out.Dispose();
        _error.Dispose();
    }
}
