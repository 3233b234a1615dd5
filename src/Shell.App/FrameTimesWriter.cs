using System.Globalization;
using Quarn;

namespace Shell.App;

/// <summary>
/// Writes each frame's own CPU time (<see cref="Engine.LastFrameMilliseconds"/>) as
/// "frame&lt;TAB&gt;milliseconds" lines, for measurements that must not depend on the display's rate.
/// </summary>
internal sealed class FrameTimesWriter : IDisposable
{
    private readonly Engine _engine;
    private readonly StreamWriter _writer;
    private int _lastWritten;

    private FrameTimesWriter(Engine engine, StreamWriter writer)
    {
        _engine = engine;
        _writer = writer;
        // At the start of each frame the previous one is complete.
        engine.AddSystem(FramePhase.Input, WritePrevious);
    }

    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public static FrameTimesWriter Open(Engine engine, string path) =>
        new(engine, new StreamWriter(path, append: false) { AutoFlush = false });

    private void WritePrevious()
    {
        var frame = Time.FrameCount - 1;
        if (frame > _lastWritten)
        {
            Write(frame);
        }
    }

    private void Write(int frame)
    {
        _lastWritten = frame;
        _writer.Write(frame.ToString(CultureInfo.InvariantCulture));
        _writer.Write('\t');
        _writer.WriteLine(_engine.LastFrameMilliseconds.ToString("F3", CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        if (Time.FrameCount > _lastWritten)
        {
            Write(Time.FrameCount);
        }
        _writer.Dispose();
    }
}
