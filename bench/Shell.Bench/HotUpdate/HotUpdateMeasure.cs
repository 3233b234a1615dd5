using System.Globalization;
using Shell.Bench.Launch;
using Shell.Tools.Build;
using Shell.Tools.UpdateServer;

namespace Shell.Bench.HotUpdate;

/// <summary>
/// The shell's real hot update, in-process, from the development resource server on loopback:
/// the sample content as package 1.0.0 on the device, a server build 1.0.1 with N random-byte
/// bundles added. 100 bundles of 1 MB against curl fetching the same files five at a time (wall
/// time, medians of interleaved rounds); 2,000 bundles of 2 KB for downloads per frame and the
/// shell's own work per frame. Every launch is run paced at 60 fps, as a device runs it, and
/// with frames back to back, which shows what the shell's own work costs.
/// </summary>
internal static class HotUpdateMeasure
{
    public const string ServerVersion = "1.0.1";

    // HOTUPDATE_ROUNDS=1 for a quick look while profiling.
    private static readonly int s_rounds = int.TryParse(Environment.GetEnvironmentVariable("HOTUPDATE_ROUNDS"), CultureInfo.InvariantCulture, out var rounds) && rounds > 0 ? rounds : 5;
    private const double TargetRatio = 1.25;
    private const double TargetPerFrame = 5;
    private const double TargetFrameMilliseconds = 16;

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "hotupdate-measure-" + Environment.ProcessId);
        try
        {
            var content = Path.Combine(ReleaseOutputs.RepositoryRoot(), "content");
            new ContentBuilder(new BuildOptions(content, Path.Combine(root, "package-build"))).Build();
            var package = Path.Combine(root, "package-build", "package");

            var big = Compare(root, package, "100 x 1 MB", bundles: 100, size: 1 << 20);
            var small = Compare(root, package, "2,000 x 2 KB", bundles: 2000, size: 2 << 10);

            Console.WriteLine();
            Console.WriteLine("target (paced at 60 fps, as a device runs it)          measured   result");
            var curl = Figures.Median(big.Curl);
            var ratio = Figures.Median(big.Paced.Select(f => f.DownloadMilliseconds)) / curl;
            Verdict($"100 x 1 MB, shell / curl --parallel-max 5  <= {TargetRatio:F2}", ratio, ratio <= TargetRatio);
            // Five in flight, refilled once a frame: the first frame only asks, each later one completes at most five.
            var floor = (Math.Ceiling(big.Paced[0].Downloaded.Count / (double)AssetbundleUpdater.MAX_DOWNLOAD_NUM) + 1) * 1000 / 60;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    (the pump's floor at 60 fps: {floor:F0} ms, {floor / curl:F2} x curl; frames back to back: {Figures.Median(big.Unpaced.Select(f => f.DownloadMilliseconds)) / curl:F2} x curl)"));
            var perFrame = PerFrame(small.Paced);
            Verdict($"2,000 x 2 KB, downloads per full-queue frame >= {TargetPerFrame:F0}", perFrame, perFrame >= TargetPerFrame);
            var worst = DownloadFrames(small.Paced).Max(f => f.WorkMilliseconds);
            Verdict($"2,000 x 2 KB, worst frame's own work   <= {TargetFrameMilliseconds:F0} ms", worst, worst <= TargetFrameMilliseconds);
            // The pump's last frame also puts the staged set in force: one rename per bundle, all in that frame.
            var switchOver = small.Paced.Max(f => Math.Max(f.Frames[^1].WorkMilliseconds, f.SwitchOverFrames.DefaultIfEmpty(0).Max()));
            Verdict($"  the same, switch-over frames included <= {TargetFrameMilliseconds:F0} ms", switchOver, switchOver <= TargetFrameMilliseconds);
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
    }

    private sealed record Comparison(List<double> Curl, List<UpdateFigures> Paced, List<UpdateFigures> Unpaced);

    private static Comparison Compare(string root, string package, string label, int bundles, int size)
    {
        var server = ServerBuild(root, label, bundles, size);
        using var serverHandle = new ServerHandle(server);
        var host = serverHandle.Host;
        Console.WriteLine();
        Console.WriteLine($"hotupdate {label}: {bundles} bundles of {size / 1024} KB random bytes, the shell's update in-process from ResourceServer on {host}, median of {s_rounds} interleaved rounds (after one untimed each)");

        var round = 0;
        UpdateFigures Shell(bool paced)
        {
            var data = Path.Combine(root, "data-" + round++.ToString(CultureInfo.InvariantCulture));
            try
            {
                return UpdateRun.Launch(package, host, data, paced);
            }
            finally
            {
                Directory.Delete(data, true);
                // Each launch leaves a script VM and a bundle cache behind: collected before the next, not during it.
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }

        var warm = Shell(paced: false);
        var names = warm.Downloaded.Order(StringComparer.Ordinal).ToArray();
        var urls = names.Select(n => warm.ResourceUrl + n).ToArray();
        Curl(root, names, urls);
        Shell(paced: true);

        var comparison = new Comparison([], [], []);
        for (var i = 0; i < s_rounds; i++)
        {
            comparison.Curl.Add(Curl(root, names, urls));
            comparison.Paced.Add(Check(Shell(paced: true), names));
            comparison.Unpaced.Add(Check(Shell(paced: false), names));
        }

        var curl = Figures.Median(comparison.Curl);
        Console.WriteLine($"  {names.Length} downloads ({names.Length - bundles} of them the changed path map), each from {warm.ResourceUrl}");
        Console.WriteLine($"  {"curl --parallel --parallel-max 5",-36} median {curl,8:F1} ms  (min {comparison.Curl.Min(),8:F1}, max {comparison.Curl.Max(),8:F1})");
        foreach (var (name, runs) in new[] { ("shell, paced at 60 fps", comparison.Paced), ("shell, frames back to back", comparison.Unpaced) })
        {
            var times = runs.Select(r => r.DownloadMilliseconds).ToList();
            var median = Figures.Median(times);
            var frames = runs.Select(r => (double)r.Frames.Count).ToList();
            Console.WriteLine($"  {name,-36} median {median,8:F1} ms  (min {times.Min(),8:F1}, max {times.Max(),8:F1})  ratio to curl {median / curl,5:F2}  {Figures.Median(frames),6:F0} frames");
        }
        foreach (var (name, runs) in new[] { ("paced", comparison.Paced), ("back to back", comparison.Unpaced) })
        {
            var work = DownloadFrames(runs).Select(f => f.WorkMilliseconds).Order().ToArray();
            var last = runs.Select(r => r.Frames[^1].WorkMilliseconds).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-13} downloads per full-queue frame {PerFrame(runs),5:F2}   own work per frame: mean {work.Average(),6:F2} ms, p99 {Percentile(work, 0.99),6:F2}, max {work[^1],6:F2}  ({work.Length} frames)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"",-13} the pump's last frame, with the switch-over's start: median {Figures.Median(last),6:F2} ms, max {last.Max(),6:F2}"));
            var after = runs.SelectMany(r => r.SwitchOverFrames).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"",-13} then up to the game's start: {Figures.Median(runs.Select(r => (double)r.SwitchOverFrames.Count)),4:F0} frames a launch, max {after.Max(),6:F2} ms, {after.Count(w => w > TargetFrameMilliseconds) / (double)runs.Count,4:F1} a launch over {TargetFrameMilliseconds:F0} ms"));
        }
        return comparison;
    }

    /// <summary>The frames that download, without the last one, in which the switch-over begins.</summary>
    private static IEnumerable<PumpFrame> DownloadFrames(List<UpdateFigures> runs) => runs.SelectMany(r => r.Frames).Where(f => !f.Ends);

    private static double PerFrame(List<UpdateFigures> runs)
    {
        var full = runs.SelectMany(r => r.Frames).Where(f => f.QueueFull).ToList();
        return full.Count == 0 ? 0 : full.Average(f => f.Completed);
    }

    private static UpdateFigures Check(UpdateFigures figures, string[] names)
    {
        if (!figures.Downloaded.Order(StringComparer.Ordinal).SequenceEqual(names))
            throw new InvalidOperationException($"a launch downloaded {figures.Downloaded.Count} bundles, the first one {names.Length}");
        return figures;
    }

    private static void Verdict(string label, double measured, bool pass) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {label,-52} {measured,8:F2}   {(pass ? "PASS" : "MISS")}"));

    /// <summary>The value below which <paramref name="fraction"/> of the sorted values lie (nearest rank).</summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>curl fetching the URLs five at a time into files of a fresh folder, as the shell writes files.</summary>
    private static double Curl(string root, string[] names, string[] urls)
    {
        var output = Path.Combine(root, "curl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(output);
        try
        {
            var args = new List<string> { "--parallel", "--parallel-max", "5", "--silent", "--show-error", "--fail", "--create-dirs" };
            for (var i = 0; i < names.Length; i++)
                args.AddRange(["-o", Path.Combine(output, names[i]), urls[i]]);
            return CurlRun.Milliseconds(args);
        }
        finally
        {
            Directory.Delete(output, true);
        }
    }

    /// <summary>
    /// The sample content plus <paramref name="bundles"/> files of random bytes, each a bundle of
    /// its own, built as the server build one resource version ahead; returns its server folder.
    /// </summary>
    private static string ServerBuild(string root, string label, int bundles, int size)
    {
        var name = new string(label.Where(char.IsAsciiLetterOrDigit).ToArray());
        var content = Path.Combine(root, "content-" + name);
        CopyFolder(Path.Combine(ReleaseOutputs.RepositoryRoot(), "content"), content);
        var folder = Path.Combine(content, "AssetsPackage", "Bench");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ".bundle"), "files");
        var random = new Random(bundles);
        var bytes = new byte[size];
        for (var i = 0; i < bundles; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, "b" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin"), bytes);
        }
        var output = Path.Combine(root, "build-" + name);
        new ContentBuilder(new BuildOptions(content, output) { ResVersion = ServerVersion }).Build();
        return Path.Combine(output, "server");
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>The development resource server on a folder, for the measure's lifetime.</summary>
    private sealed class ServerHandle : IDisposable
    {
        private readonly ResourceServer _server;

        public ServerHandle(string folder)
        {
            _server = ResourceServer.StartAsync(folder).GetAwaiter().GetResult();
            Host = $"{_server.BaseUrl.Host}:{_server.BaseUrl.Port}";
        }

        /// <summary>"127.0.0.1:PORT", as the update hosts name it.</summary>
        public string Host { get; }

        public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
