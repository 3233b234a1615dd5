/*
 * Tests the process-wide log from both ends: sinks that receive entries and handlers subscribed to
 * MessageReceived. Each test marks its lines with its own prefix, since other code may log at the
 * same time, and removes what it registered in a finally block. The class joins the non-parallel
 * collection because that state is shared.
 */
using Quarn.Logging;

namespace Quarn.Tests.Logging;

[Collection(nameof(GlobalStateCollection))]
public sealed class LogTests
{
    /// <summary>
    /// Counts without locks, which is correct only while a single thread calls Write. The set of
    /// thread ids checks that assumption: a second writer would raise WriterThreads to 2 and fail
    /// the test.
    /// </summary>
    private sealed class CountingSink : ILogSink
    {
        public int Lines;
        public int WriterThreads;
        private readonly HashSet<int> _threads = [];

        public void Write(in LogEntry entry)
        {
            if (entry.Text.StartsWith("many-threads ", StringComparison.Ordinal))
            {
                Lines++;
                if (_threads.Add(Environment.CurrentManagedThreadId))
                {
                    WriterThreads = _threads.Count;
                }
            }
        }

        public void Flush()
        {
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Write_ManyThreads_EveryLineReachesSinkAndSubscribers()
    {
        const int Threads = 8, PerThread = 5000;
        using var sink = new CountingSink();
        var heard = 0;
        void Count(string text, string _, LogLevel __)
        {
            if (text.StartsWith("many-threads ", StringComparison.Ordinal))
            {
                // Subscribers may be called from several logging threads at once, so this count is
                // atomic, unlike the sink's.
                Interlocked.Increment(ref heard);
            }
        }
        Log.AddSink(sink);
        Log.MessageReceived += Count;
        try
        {
            Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
            {
                for (var i = 0; i < PerThread; i++)
                {
                    Log.Info($"many-threads {t} {i}");
                }
            });
            // Entries reach the sink on another thread, so the queue has to drain before the sink
            // is removed and the 8 × 5000 = 40,000 lines are counted.
            Log.Flush(TimeSpan.FromSeconds(20));
        }
        finally
        {
            Log.MessageReceived -= Count;
            Log.RemoveSink(sink);
        }
        Assert.Equal(Threads * PerThread, heard);
        Assert.Equal(Threads * PerThread, sink.Lines);
        Assert.Equal(1, sink.WriterThreads); // one writer thread does all the output
    }

    [Fact]
    public void Write_ErrorWithoutStack_GetsCallersStack_InfoGetsNone()
    {
        var seen = new List<(string Text, string Stack)>();
        void Capture(string text, string stack, LogLevel _)
        {
            if (text.StartsWith("stack-probe", StringComparison.Ordinal))
            {
                lock (seen)
                {
                    seen.Add((text, stack));
                }
            }
        }
        Log.MessageReceived += Capture;
        try
        {
            Log.Error("stack-probe error");
            Log.Info("stack-probe info");
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
        // The entries are in the order they were logged: index 0 is the error, index 1 the info
        // line. The stack must name this test method, so it has to be taken where Error was
        // called, not on the writer thread.
        Assert.Contains(nameof(Write_ErrorWithoutStack_GetsCallersStack_InfoGetsNone), seen[0].Stack, StringComparison.Ordinal);
        Assert.Equal(string.Empty, seen[1].Stack);
    }
}
