/*
 * Times the content builder on a generated tree, once with the output folder removed and once
 * right after a complete build. Both benchmarks share the options made in the global setup, and
 * each has its own iteration setup that puts the output folder into the state it needs, outside
 * the timed part. They return the number of files written.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Shell.Tools.Build;

namespace Shell.Bench.Assets;

/// <summary>Building 1,000 files (100 MB) from scratch, and again with nothing changed.</summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 3, warmupCount: 1)]
public class ContentBuildBenchmark
{
    private string _root = "";
    private BuildOptions _options = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "quarn-bench-build");
        if (Directory.Exists(_root))
            Directory.Delete(_root, true);
        var random = new Random(3);
        var data = new byte[100 * 1024];
        for (var i = 0; i < 1000; i++)
        {
            // File 27 goes to Group07/Sub6. As 20 and 7 have no common factor, the files spread
            // over 140 folders.
            var folder = Path.Combine(_root, "content", "AssetsPackage", $"Group{i % 20:D2}", $"Sub{i % 7}");
            Directory.CreateDirectory(folder);
            // The buffer is reused but refilled for each file, so the files differ in content.
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(folder, $"file{i:D4}.bytes"), data);
        }
        Directory.CreateDirectory(Path.Combine(_root, "content", "Package"));
        File.WriteAllText(Path.Combine(_root, "content", "Package", "channel_name.bytes"), "Android");
        _options = new BuildOptions(Path.Combine(_root, "content"), Path.Combine(_root, "out")) { AppVersion = "1.0.0", ResVersion = "1.0.0" };
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [IterationSetup(Target = nameof(FromScratch))]
    public void Clean()
    {
        if (Directory.Exists(_options.OutDir))
            Directory.Delete(_options.OutDir, true);
    }

    [Benchmark]
    public int FromScratch() => new ContentBuilder(_options).Build().Written.Count;

    [IterationSetup(Target = nameof(NothingChanged))]
    public void BuildOnce()
    {
        // This untimed build brings the output up to date, so the timed one starts with nothing to
        // do.
        new ContentBuilder(_options).Build();
    }

    [Benchmark]
    public int NothingChanged() => new ContentBuilder(_options).Build().Written.Count;
}
