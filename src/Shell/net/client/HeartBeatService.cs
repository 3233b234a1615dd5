/*
 * Keeps a session alive and notices when the server goes quiet. Protocol starts it on accepting a
 * handshake and calls resetTimeout for heartbeat and data packages, while the timer thread
 * measures the silence since then. Both threads share lastTime, hence the interlocked access.
 */
namespace Session.Client;

/// <summary>Sends a heartbeat every interval on a timer thread and reports a server silent for more than 300 s.</summary>
public sealed class HeartBeatService
{
    public const int nTimeout = 300000;

    private readonly int interval;
    private readonly Protocol protocol;
    private readonly ISessionClock clock;
    private readonly object _timerLock = new();
    private IDisposable? timer;
    private long lastTime;
    private volatile int timeout;

    public HeartBeatService(int interval, Protocol protocol)
        : this(interval, protocol, SystemSessionClock.Instance)
    {
    }

    internal HeartBeatService(int interval, Protocol protocol, ISessionClock clock)
    {
        // Seconds become milliseconds, multiplied as long so that large values cannot overflow:
        // 3,000,000 s is capped at 2,147,483,647 ms, and a negative interval becomes 0.
        this.interval = (int)Math.Clamp(interval * 1000L, 0, int.MaxValue);
        this.protocol = protocol;
        this.clock = clock;
        NetLog.Log("lqt;HeartBeatService;interval={0:G}", interval);
    }

    /// <summary>The interval in milliseconds.</summary>
    public int Interval => interval;

    internal bool IsRunning
    {
        get
        {
            lock (_timerLock)
                return timer is not null;
        }
    }

    public void start()
    {
        // After the conversion this holds only for 0, which means no heartbeat.
        if (interval < 1000)
            return;
        // Set before the timer starts, so the first tick measures from now and not from an older
        // run.
        Interlocked.Exchange(ref lastTime, clock.NowMilliseconds);
        timeout = 0;
        lock (_timerLock)
        {
            timer?.Dispose();
            timer = clock.StartTimer(interval, sendHeartBeat);
        }
    }

    public void resetTimeout()
    {
        timeout = 0;
        Interlocked.Exchange(ref lastTime, clock.NowMilliseconds);
    }

    public void stop()
    {
        lock (_timerLock)
        {
            timer?.Dispose();
            timer = null;
        }
    }

    // Timer thread.
    private void sendHeartBeat()
    {
        timeout = (int)Math.Min(int.MaxValue, clock.NowMilliseconds - Interlocked.Read(ref lastTime));
        // With a 30 s interval and no reply, the tick at 300,000 ms still sends and the one at
        // 330,000 ms reports the loss.
        if (timeout > nTimeout)
        {
            protocol.onDisconnect();
            return;
        }
        protocol.send(PackageType.PKG_HEARTBEAT);
    }
}
