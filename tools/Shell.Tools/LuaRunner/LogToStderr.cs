using Quarn.Logging;

namespace Shell.Tools.LuaRunner;

/// <summary>Shows the engine's log lines on standard error while a run lasts: a notice such as
/// a damaged preferences file must not vanish in a tool run.</summary>
internal sealed class LogToStderr : IDisposable
{
    private readonly Action<string, string, LogLevel> _write;

    public LogToStderr(TextWriter stderr)
    {
        var gate = new Lock();
        // Lines may come from any thread.
        _write = (text, _, level) =>
        {
            lock (gate)
            {
                stderr.WriteLine("[" + level + "] " + text);
            }
        };
        Log.MessageReceived += _write;
    }

    public void Dispose() => Log.MessageReceived -= _write;
}
