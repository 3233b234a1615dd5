namespace Quarn.Logging;

/// <summary>
/// The background thread that drains queued lines into the sinks. Producers append to one of
/// several queues picked by their thread, so threads rarely share a lock; the writer empties the
/// queues in turn and writes outside their locks. Lines of one thread keep their order.
/// </summary>
internal sealed class LogWriter : IDisposable
{
    private const int StripeCount = 16;

    // The writer also wakes this often on its own, which bounds the latency of a lost wake-up.
    private const int IdleWaitMilliseconds = 100;

    // A sink stuck on a dead disk must not hold the process at exit.
    private static readonly TimeSpan s_stopWait = TimeSpan.FromSeconds(5);

    private readonly LogQueue[] _stripes = CreateStripes();
    private readonly List<(LogEntry[] Chunk, int Count)> _draining = [];

    private readonly SemaphoreSlim _signal = new(0);
    private readonly Lock _sinkLock = new();
    private readonly Thread _thread;
    private ILogSink[] _sinks = [];
    private volatile bool _stopping;
    private int _waiting;
    private long _enqueued;
    private long _written;

    public LogWriter()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Quarn log writer" };
        _thread.Start();
    }

    public void AddSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            _sinks = Array.FindAll(_sinks, s => s != sink);
        }
    }

    public void Enqueue(in LogEntry entry)
    {
        _stripes[Environment.CurrentManagedThreadId % StripeCount].Add(entry);
        Interlocked.Increment(ref _enqueued);
        // Wake the writer only when it sleeps, so a burst costs one signal, not one per line.
        if (Volatile.Read(ref _waiting) == 1)
        {
            Wake();
        }
    }

    public void Flush(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref _enqueued);
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Interlocked.Read(ref _written) < target && Environment.TickCount64 < deadline && _thread.IsAlive)
        {
            Wake();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        Wake();
        _thread.Join(s_stopWait);
        if (!_thread.IsAlive)
        {
            Drain(); // a line that raced the writer's last pass
        }
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Dispose();
            }
            catch (IOException)
            {
            }
        }
        _signal.Dispose();
    }

    private void Wake()
    {
        if (Interlocked.Exchange(ref _waiting, 0) == 1)
        {
            _signal.Release();
        }
    }

    private void Run()
    {
        while (true)
        {
            Drain();
            if (_stopping)
            {
                Drain();
                return;
            }
            Volatile.Write(ref _waiting, 1);
            if (Array.TrueForAll(_stripes, static q => q.IsEmpty))
            {
                _signal.Wait(IdleWaitMilliseconds);
            }
            Volatile.Write(ref _waiting, 0);
        }
    }

    private static LogQueue[] CreateStripes()
    {
        var stripes = new LogQueue[StripeCount];
        for (var i = 0; i < stripes.Length; i++)
        {
            stripes[i] = new LogQueue();
        }
        return stripes;
    }

    private void Drain()
    {
        var any = false;
        foreach (var stripe in _stripes)
        {
            stripe.TakeAll(_draining);
            if (_draining.Count > 0)
            {
                any = true;
                WriteChunks(stripe);
            }
        }
        if (!any)
        {
            return;
        }
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }
    }

    private void WriteChunks(LogQueue owner)
    {
        var sinks = _sinks;
        foreach (var (chunk, count) in _draining)
        {
            for (var i = 0; i < count; i++)
            {
                foreach (var sink in sinks)
                {
                    try
                    {
                        sink.Write(chunk[i]);
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                    {
                        // An output that fails loses its line; the others still get it.
                    }
                }
            }
            Array.Clear(chunk, 0, count);
            Interlocked.Add(ref _written, count);
        }
        owner.Recycle(_draining);
        _draining.Clear();
    }
}
