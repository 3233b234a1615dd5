/*
 * Subscribes to the engine's log event when constructed and queues each line with its level until
 * disposed, so it has to exist before the code under test logs. The readers build a new array from
 * the queue at each use, in order of arrival. A list held by a test therefore does not grow.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Quarn.Logging;

namespace Shell.Tests.Launch;

/// <summary>Every engine log line while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Concurrent, so that a line logged on another thread cannot break a read in progress.
    /// </summary>
    private readonly ConcurrentQueue<(string Text, LogLevel Level)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogLevel Level)> Entries => _lines.ToArray();

    public IReadOnlyList<string> Lines => _lines.Select(l => l.Text).ToArray();

    public IReadOnlyList<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>The tags of the timing lines, in order.</summary>
    public IReadOnlyList<string> Marks => Lines
        .Select(l => Regex.Match(l, "lqt;LogTakeTime;Tag=(.*);Milliseconds="))
        .Where(m => m.Success)
        .Select(m => m.Groups[1].Value)
        .ToArray();

    public bool Has(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();

    /// <summary>
    /// The event is static: without this the capture would stay referenced and go on collecting.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogLevel level) => _lines.Enqueue((text, level));
}
