namespace Session.Client;

/// <summary>The heartbeat's time and timer; tests pass a stepped one.</summary>
internal interface ISessionClock
{
    long NowMilliseconds { get; }

    /// <summary>Calls tick every periodMs on a worker thread until the result is disposed.</summary>
    IDisposable StartTimer(int periodMs, Action tick);
}
