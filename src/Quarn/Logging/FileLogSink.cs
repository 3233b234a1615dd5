/*
 * Formats each entry as time, level and text, followed by any stack trace, and buffers it until
 * Flush or Dispose.
 */
using System.Globalization;

namespace Quarn.Logging;

/// <summary>Appends time-stamped lines to a file, creating its folder.</summary>
public sealed class FileLogSink : ILogSink
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        // The full path gives a bare file name a folder too, the current directory.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // Append keeps earlier content, and the sharing mode lets others read the file while it is
        // open. The encoding writes no byte order mark.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new System.Text.UTF8Encoding(false));
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry)
    {
        _writer.Write(entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        _writer.Write(" [");
        _writer.Write(entry.Level.ToString());
        _writer.Write("] ");
        _writer.WriteLine(entry.Text);
        if (entry.StackTrace.Length > 0)
        {
            _writer.WriteLine(entry.StackTrace.TrimEnd());
        }
    }

    public void Flush() => _writer.Flush();

    public void Dispose() => _writer.Dispose();
}
