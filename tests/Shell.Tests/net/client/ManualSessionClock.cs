/*
 * Keeps a simulated time that moves when a test calls Advance, which runs the due ticks on the
 * calling thread before it returns. StartTimer adds to a shared list and disposing a timer removes
 * it; the list is locked so that other threads can do either meanwhile.
 */
using Session.Client;

namespace Shell.Tests.Net;

/// <summary>Stepped time for the heartbeat: timers fire on the thread that advances the clock.</summary>
internal sealed class ManualSessionClock : ISessionClock
{
    private readonly List<ManualTimer> _timers = [];

    public long NowMilliseconds { get; private set; } = 1_000_000;

    public IDisposable StartTimer(int periodMs, Action tick)
    {
        var timer = new ManualTimer(this, periodMs, tick, NowMilliseconds + periodMs);
        lock (_timers)
            _timers.Add(timer);
        return timer;
    }

    internal int TimerCount
    {
        get
        {
            lock (_timers)
                return _timers.Count;
        }
    }

    /// <summary>Moves time on, firing every timer that falls due, in time order.</summary>
    internal void Advance(long milliseconds)
    {
        var end = NowMilliseconds + milliseconds;
        while (true)
        {
            ManualTimer? next;
            // Chosen afresh each round, so timers started or disposed by a tick count at once. The
            // lock is released before the tick runs.
            lock (_timers)
                next = _timers.Where(t => t.Due <= end).MinBy(t => t.Due);
            if (next is null)
                break;
            NowMilliseconds = next.Due;
            // Re-armed before the tick, so one long advance fires a timer repeatedly: a 3000 ms
            // timer started at 1,000,000 and advanced by 7000 fires at 1,003,000 and 1,006,000.
            next.Due += next.Period;
            next.Tick();
        }
        NowMilliseconds = end;
    }

    private sealed class ManualTimer(ManualSessionClock clock, int period, Action tick, long due) : IDisposable
    {
        internal int Period { get; } = period;

        internal Action Tick { get; } = tick;

        internal long Due { get; set; } = due;

        public void Dispose()
        {
            lock (clock._timers)
                clock._timers.Remove(this);
        }
    }
}
