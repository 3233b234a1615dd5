using Quarn;
using Session.Client;

namespace Shell.Tests.Net;

/// <summary>
/// The heartbeat on the engine's stepped clock: timers fall due by simulated time and fire at the
/// start of a frame, standing in for the timer thread.
/// </summary>
internal sealed class EngineSessionClock : ISessionClock, IDisposable
{
    private readonly Engine _engine;
    private readonly List<SteppedTimer> _timers = [];

    internal EngineSessionClock(Engine engine)
    {
        _engine = engine;
        engine.AddSystem(FramePhase.Input, FireDue);
    }

    public long NowMilliseconds => (long)Math.Round(_engine.Clock.Now * 1000);

    public IDisposable StartTimer(int periodMs, Action tick)
    {
        var timer = new SteppedTimer(this, periodMs, tick) { Due = NowMilliseconds + periodMs };
        _timers.Add(timer);
        return timer;
    }

    private void FireDue()
    {
        foreach (var timer in _timers.ToList())
        {
            while (_timers.Contains(timer) && timer.Due <= NowMilliseconds)
            {
                timer.Due += timer.Period;
                timer.Tick();
            }
        }
    }

    public void Dispose() => _engine.RemoveSystem(FramePhase.Input, FireDue);

    private sealed class SteppedTimer(EngineSessionClock clock, int period, Action tick) : IDisposable
    {
        internal int Period { get; } = period;

        internal Action Tick { get; } = tick;

        internal long Due { get; set; }

        public void Dispose() => clock._timers.Remove(this);
    }
}
