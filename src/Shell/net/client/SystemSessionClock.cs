using System.Diagnostics;

namespace Session.Client;

// Monotonic, so that a change of the device's wall clock is not taken for a silent server.
internal sealed class SystemSessionClock : ISessionClock
{
    internal static readonly SystemSessionClock Instance = new();

    public long NowMilliseconds => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public IDisposable StartTimer(int periodMs, Action tick) => new Timer(_ => tick(), null, periodMs, periodMs);
}
