using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Quarn.Logging;

namespace Shell.Bench.Launch;

/// <summary>
/// The cost of a shell log line on the calling thread, with a file output on the log writer's
/// thread; and how fast that writer drains a burst (a thousand lines, then wait until written).
/// </summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class LoggerBenchmarks
{
    private string _path = "";
    private FileLogSink? _sink;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "logger-bench-" + Guid.NewGuid().ToString("N") + ".log");
        _sink = new FileLogSink(_path);
        Log.AddSink(_sink);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Flush(TimeSpan.FromSeconds(60));
        Log.RemoveSink(_sink!);
        _sink!.Dispose();
        File.Delete(_path);
    }

    // The caller's share only: the writer drains in parallel on its own thread.
    [Benchmark(Baseline = true, OperationsPerInvoke = 1000)]
    public void LogLine()
    {
        for (var i = 0; i < 1000; i++)
            Logger.Log("lqt;Bench;a trace line of ordinary length for the launch");
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void LogFormatted()
    {
        for (var i = 0; i < 1000; i++)
            Logger.Log("lqt;LogTakeTime;Tag={0};Milliseconds={1}", "InitChannel", ++_n);
    }

    // Caller and writer together: a thousand lines are not done until they are in the file.

    [Benchmark(OperationsPerInvoke = 1000)]
    public void ThousandLinesWritten()
    {
        for (var i = 0; i < 1000; i++)
            Logger.Log("lqt;Bench;a trace line of ordinary length for the launch");
        Log.Flush(TimeSpan.FromSeconds(60));
    }
}
