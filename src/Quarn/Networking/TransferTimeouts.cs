namespace Quarn.Networking;

/// <summary>
/// The cancellation of one transfer with both of its time limits on the one timer its token
/// source already has: the whole transfer's end, and the silence limit while a read waits.
/// </summary>
internal sealed class TransferTimeouts : IDisposable
{
    // What one timer can hold (about 49 days); a limit past it is no limit.
    internal const int MaxSeconds = 4_294_967;

    private readonly CancellationTokenSource _cancel = new();
    private readonly long _deadline = long.MaxValue;
    private readonly long _silenceMs;

    /// <summary>Arms the whole limit, and the silence limit for connecting and the response head.</summary>
    public TransferTimeouts(int timeoutSeconds, int silenceSeconds)
    {
        if (timeoutSeconds is > 0 and <= MaxSeconds)
        {
            // Taken before the timer starts, so the timer never fires before the deadline passed.
            _deadline = Environment.TickCount64 + (timeoutSeconds * 1000L);
            _cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        }
        if (silenceSeconds is > 0 and <= MaxSeconds)
        {
            SilenceSeconds = silenceSeconds;
            _silenceMs = silenceSeconds * 1000L;
            AwaitData();
        }
    }

    public CancellationToken Token => _cancel.Token;

    public int SilenceSeconds { get; }

    /// <summary>The error text of a cancellation that was no abort.</summary>
    public string Reason => _silenceMs == 0 || Environment.TickCount64 >= _deadline
        ? "Request timeout"
        : $"Request timeout: no data for {SilenceSeconds} s";

    /// <summary>Before a read: from now on silence counts.</summary>
    public void AwaitData()
    {
        if (_silenceMs == 0)
            return;
        // Re-arming the existing timer allocates nothing; the nearer limit wins.
        var left = _deadline == long.MaxValue ? long.MaxValue : Math.Max(0, _deadline - Environment.TickCount64);
        _cancel.CancelAfter(TimeSpan.FromMilliseconds(Math.Min(_silenceMs, left)));
    }

    /// <summary>After a read: what follows (the handler writing a file) is no silence of the peer.</summary>
    public void DataArrived()
    {
        if (_silenceMs == 0)
            return;
        _cancel.CancelAfter(_deadline == long.MaxValue
            ? Timeout.InfiniteTimeSpan
            : TimeSpan.FromMilliseconds(Math.Max(0, _deadline - Environment.TickCount64)));
    }

    /// <summary>Cancels the transfer; nothing when it has ended already.</summary>
    public void Cancel()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Also unschedules the timer, which would otherwise wait out its full span.</summary>
    public void Dispose() => _cancel.Dispose();
}
