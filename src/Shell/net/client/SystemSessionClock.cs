using System.Diagnostics;

namespace Session.Client;

// Monotonic, so that a change of the device's wall clock is not taken for a silent server.
internal sealed class SystemSessionClock : ISessionClock
{
    internal static readonly SystemSessionClock Instance = new();

    public long NowMilliseconds => ToMilliseconds(Stopwatch.GetTimestamp(), Stopwatch.Frequency);

    // Whole seconds first: ticks times 1000 overflows after about 106 days of uptime at 1 GHz ticks.
    internal static long ToMilliseconds(long ticks, long frequency) =>
        ticks / frequency * 1000 + ticks % frequency * 1000 / frequency;

    public IDisposable StartTimer(int periodMs, Action tick) => new Timer(_ => tick(), null, periodMs, periodMs);
}
