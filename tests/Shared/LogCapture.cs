using System.Collections.Concurrent;
using Quarn.Logging;

namespace Shell.Testing;

/// <summary>
/// Every engine log line while it lives. The log is process-wide, so tests running in parallel
/// see each other's lines: look for lines only the test itself can cause.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(string Text, LogLevel Level)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogLevel Level)> Entries => _lines.ToArray();

    public IReadOnlyList<string> Lines => _lines.Select(l => l.Text).ToArray();

    public IReadOnlyList<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public bool Has(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogLevel level) => _lines.Enqueue((text, level));
}
