using BenchmarkDotNet.Attributes;
using Quarn;

namespace Shell.Bench.Launch;

/// <summary>
/// The cost of a shell log line on the calling thread, with a file output on the log writer's
/// thread; and how fast that writer drains a burst (a thousand lines, then wait until written).
/// </summary>
[MemoryDiagnoser]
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

    // Lines left in the queue would be written during the next iteration and blur it.
    [IterationCleanup]
    public void Drain() => Log.Flush(TimeSpan.FromSeconds(60));

    [Benchmark(Baseline = true)]
    public void LogLine() => Logger.Log("lqt;Bench;a trace line of ordinary length for the launch");

    [Benchmark]
    public void LogFormatted() => Logger.Log("lqt;LogTakeTime;Tag={0};Milliseconds={1}", "InitChannel", ++_n);

    [Benchmark(OperationsPerInvoke = 1000)]
    public void ThousandLinesWritten()
    {
        for (var i = 0; i < 1000; i++)
            Logger.Log("lqt;Bench;a trace line of ordinary length for the launch");
        Log.Flush(TimeSpan.FromSeconds(60));
    }
}
