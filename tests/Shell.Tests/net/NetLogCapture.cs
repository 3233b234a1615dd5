/*
 * Swaps the process-wide network log sink for a queue and restores the earlier one on disposal, so
 * nested captures must end in reverse order.
 */
using System.Collections.Concurrent;
using Session.Client;

namespace Shell.Tests.Net;

/// <summary>Collects the networking's log lines while alive.</summary>
internal sealed class NetLogCapture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still sees the old sink.
    /// </summary>
    private readonly Action<bool, string>? _previous = NetLog.Sink;

    internal NetLogCapture() => NetLog.Sink = (_, line) => Lines.Enqueue(line);

    internal ConcurrentQueue<string> Lines { get; } = new();

    internal int Count(string line) => Lines.Count(l => l == line);

    public void Dispose() => NetLog.Sink = _previous;
}
