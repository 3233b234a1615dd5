/*
 * Moves log lines from calling threads to the sinks through a concurrent queue. Enqueue adds a
 * line and wakes the thread if it is marked as waiting; Run alternates between draining the queue
 * and sleeping on the semaphore. The _enqueued and _written counters let Flush wait for progress,
 * and Dispose stops the thread before closing the sinks.
 */
using System.Collections.Concurrent;

namespace Quarn;

/// <summary>The background thread that drains queued lines into the sinks.</summary>
internal sealed class LogWriter : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _queue = new();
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
            // Builds a new array instead of changing the old one, because Drain walks its array
            // without the lock. A sink added during a batch gets lines from the next batch on.
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            // Does not dispose the sink, which may still receive the rest of a batch in progress.
            _sinks = Array.FindAll(_sinks, s => s != sink);
        }
    }

    public void Enqueue(in LogEntry entry)
    {
        _queue.Enqueue(entry);
        Interlocked.Increment(ref _enqueued);
        // Wake the writer only when it sleeps, so a burst costs one signal, not one per line.
        if (Volatile.Read(ref _waiting) == 1 && Interlocked.Exchange(ref _waiting, 0) == 1)
        {
            _signal.Release();
        }
    }

    public void Flush(TimeSpan timeout)
    {
        // Waits only for lines counted up to now, so steady logging by others cannot prolong it.
        // The timeout or the end of the thread also stops the wait.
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
        // Set before the wake-up, so the woken thread finds it; the join then gives the last drain
        // up to five seconds.
        _stopping = true;
        Wake();
        _thread.Join(TimeSpan.FromSeconds(5));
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
                // Catches lines queued after the first drain but before the stop flag was seen.
                Drain();
                return;
            }
            // Announced before the queue is checked again, so a line that arrives after the drain
            // is either seen here or wakes the thread.
            Volatile.Write(ref _waiting, 1);
            if (_queue.IsEmpty)
            {
                // The timeout bounds the latency if a wake-up is ever lost.
                _signal.Wait(100);
            }
            Volatile.Write(ref _waiting, 0);
        }
    }

    private void Drain()
    {
        var sinks = _sinks;
        var any = false;
        while (_queue.TryDequeue(out var entry))
        {
            any = true;
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // An output that fails loses its line; the others still get it.
                }
            }
            // Counts the line even if a sink failed or there is none, or Flush would wait for it
            // until its timeout.
            Interlocked.Increment(ref _written);
        }
        // An idle wake-up does not flush the sinks.
        if (!any)
        {
            return;
        }
        foreach (var sink in sinks)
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
}
