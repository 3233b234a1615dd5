namespace Quarn.Logging;

/// <summary>An output of the log writer; called only on the writer thread.</summary>
public interface ILogSink : IDisposable
{
    void Write(in LogEntry entry);

    /// <summary>Called after each batch of lines.</summary>
    void Flush();
}
