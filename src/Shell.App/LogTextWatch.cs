using Quarn.Logging;

namespace Shell.App;

/// <summary>A log sink that only notes whether a line containing a text has been written.</summary>
/// <remarks>Sinks are written from the log writer's thread; the frame reads <see cref="Seen"/>.</remarks>
internal sealed class LogTextWatch(string text) : ILogSink
{
    private volatile bool _seen;

    public bool Seen => _seen;

    public void Write(in LogEntry entry)
    {
        if (!_seen && entry.Text.Contains(text, StringComparison.Ordinal))
        {
            _seen = true;
        }
    }

    public void Flush()
    {
    }

    public void Dispose()
    {
    }
}
