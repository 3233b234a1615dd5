/*
 * Measures how long logging calls hold up the main thread while eight workers log at the same
 * time. Workers and main thread write through the same static log into a temp file, and the main
 * loop runs frames until a shared counter shows that every worker has finished. Frames in which
 * the runtime paused for a collection are kept apart from the others. At the end the log is shut
 * down, its lines are counted and the file is deleted.
 */
using System.Diagnostics;
using Quarn.Hosting;
using Quarn.Logging;

namespace Shell.Bench.Core;

/// <summary>
/// 100,000 log lines from 8 threads while the main thread runs frames that log too: prints the
/// longest a main-thread frame spent in logging calls and the longest frame overall.
/// </summary>
internal static class LogContentionMeasure
{
    public static void Run()
    {
        var file = Path.Combine(Path.GetTempPath(), "log-contention-" + Environment.ProcessId + ".log");
#pragma warning disable CA2000 // the log writer owns its sinks: Log.Shutdown below disposes them
        Log.AddSink(new FileLogSink(file));
#pragma warning restore CA2000
        using var host = new HeadlessHost();
        const int Threads = 8, PerThread = 12_500;
        var done = 0;
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                Log.Info($"worker {t} line {i}");
            }
            // The increment is atomic because eight threads share the counter; the main loop reads
            // it with Volatile.Read so that it sees the last one and stops.
            Interlocked.Increment(ref done);
        })).ToArray();
        // Warm the paths up first so the figure is about contention, not the JIT.
        for (var i = 0; i < 1000; i++)
        {
            Log.Info($"warm-up {i}");
        }
        host.Step(10);
        double worstLogging = 0, worstFrame = 0, worstWithCollection = 0;
        // Collections and pauses are cumulative for the process, so starting values are taken here
        // and subtracted in the report.
        var gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var pauseBefore = GC.GetTotalPauseDuration();
        var slowFrames = 0;
        foreach (var w in workers)
        {
            w.Start();
        }
        var frames = 0;
        var watch = new Stopwatch();
        while (Volatile.Read(ref done) < Threads)
        {
            var frame = Stopwatch.StartNew();
            // Comparing the total pause before and after the ten log calls shows whether a
            // collection fell among them.
            var pauseAtStart = GC.GetTotalPauseDuration();
            watch.Restart();
            for (var i = 0; i < 10; i++)
            {
                Log.Info($"main frame {frames} line {i}");
            }
            var logging = watch.Elapsed.TotalMilliseconds;
            if (GC.GetTotalPauseDuration() != pauseAtStart)
            {
                // The runtime stopped every thread for a collection; that is not the logger blocking.
                worstWithCollection = Math.Max(worstWithCollection, logging);
            }
            else
            {
                worstLogging = Math.Max(worstLogging, logging);
                // Only frames without a collection can count as slow, so this number matches the
                // worst logging time and not the worst frame.
                slowFrames += logging > 1 ? 1 : 0;
            }
            host.Step();
            // The frame time covers the log calls and the host's step, collections included.
            worstFrame = Math.Max(worstFrame, frame.Elapsed.TotalMilliseconds);
            frames++;
        }
        foreach (var w in workers)
        {
            w.Join();
        }
        // Shutdown has to precede the count, as it disposes the sink that writes the file. With
        // nothing lost, the file holds 100,000 worker lines, 1,000 warm-up lines and ten per
        // frame, besides any the host logs itself.
        Log.Shutdown();
        var lines = File.ReadLines(file).Count();
        File.Delete(file);
        Console.WriteLine($"log contention: {Threads * PerThread} worker lines, {frames} frames; " +
            $"worst main-thread logging per frame {worstLogging:F3} ms (target <= 1 ms; {worstWithCollection:F3} ms in frames with a collection), worst frame {worstFrame:F3} ms; " +
            $"{lines} lines written; {GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcBefore} collections pausing {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:F1} ms; {slowFrames} frames over 1 ms");
    }
}
