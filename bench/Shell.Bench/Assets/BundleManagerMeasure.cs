/*
 * Writes a package of small bundles to a temp folder, points the application paths at it and
 * drives the bundle manager through a headless host, twice. Each pass installs a fresh shell,
 * initialises the manager, requests every path before stepping a frame, then measures idle frames
 * and repeated requests for one path. File transfers are waited for outside the stopwatch, so the
 * times describe main-thread work and not the disk. The package must be on disk and both paths set
 * before a pass begins.
 */
using System.Diagnostics;
using System.Globalization;
using AssetBundles;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.Hosting;
using Shell.Bench.Lua;

namespace Shell.Bench.Assets;

/// <summary>
/// 1,000 assets in 100 bundles (chains of three) loaded through the asset bundle manager in one
/// frame's calls: frames to done (file reads waited for between frames), main-thread time,
/// allocation per idle frame; then a cache hit through the same call, time and bytes.
/// </summary>
internal static class BundleManagerMeasure
{
    private const int Bundles = 100, AssetsPerBundle = 10, ChainLength = 3, Hits = 200_000;

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "bundle-manager-measure-" + Environment.ProcessId);
        try
        {
            var paths = WritePackage(Path.Combine(root, "package", "AssetBundles"));
            // The bundles sit in the AssetBundles folder below this path, so the folder names here
            // and in the WritePackage call have to agree.
            Application.StreamingAssetsPath = Path.Combine(root, "package");
            Application.PersistentDataPath = Path.Combine(root, "data");
            // One warm-up pass for the JIT and the file cache, then the measured one.
            Measure(paths, print: false);
            Measure(paths, print: true);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Measure(List<string> paths, bool print)
    {
        using var host = new HeadlessHost();
        // Using declarations are disposed in reverse order, so the shell goes before the host it
        // was installed on.
        using var shell = ShellBootstrap.Install(host.Engine, new ShellBootstrapOptions
        {
            PlatformSide = ShellBootstrapOptions.NoPlatformSide,
            Types = BenchTypes.Catalogue,
        });
        host.Engine.MakeCurrent();
        var manager = AssetBundleManager.Instance;
        var init = host.Engine.StartRoutine(manager.Initialize());
        while (!init.IsDone)
            StepAfterTransfers(host, manager);

        var main = Stopwatch.StartNew();
        // All 1,000 requests are issued inside the stopwatch before the first frame, so the cost
        // of the calls themselves counts towards main-thread time.
        var loaders = paths.ConvertAll(p => manager.LoadAssetAsync(p)!);
        main.Stop();
        var frames = 0;
        while (!loaders.TrueForAll(l => l.IsDone()))
        {
            // With the stopwatch stopped, this waits until no read is in flight, so a slow disk
            // adds neither frames nor time; only the step that follows is timed.
            WaitForTransfers(manager);
            main.Start();
            host.Step();
            main.Stop();
            frames++;
        }
        var loaded = loaders.Count(l => l.asset is TextAsset);
        // The assets are taken out before the loaders are disposed, and GC.KeepAlive below keeps
        // them reachable until the hits have been measured.
        var held = loaders.ConvertAll(l => l.asset);
        loaders.ForEach(l => l.Dispose());

        // Ten unmeasured frames let the work left by the disposals run off, so the 1,000 frames
        // after them count as idle.
        host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1000);
        var idleBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;

        var (hitNs, hitBytes) = MeasureHits(host, manager, paths[0]);
        GC.KeepAlive(held);
        manager.DestroySelf();
        if (!print)
            return;
        Console.WriteLine($"assets loaded:              {loaded} of {paths.Count} in {Bundles} bundles (chains of {ChainLength})");
        Console.WriteLine($"frames to done:             {frames} (target <= 21; ratio {frames / 21.0:F2})");
        Console.WriteLine($"main-thread time:           {main.Elapsed.TotalMilliseconds:F2} ms (target <= 20 ms; ratio {main.Elapsed.TotalMilliseconds / 20:F2})");
        Console.WriteLine($"idle frame allocation:      {idleBytes:F1} bytes per frame (target 0)");
        Console.WriteLine($"cache hit, LoadAssetAsync:  {hitNs:F0} ns (target <= 2000 ns; ratio {hitNs / 2000:F3}), {hitBytes:F2} bytes per call");
    }

    private static (double Nanoseconds, double Bytes) MeasureHits(HeadlessHost host, AssetBundleManager manager, string path)
    {
        var watch = new Stopwatch();
        long bytes = 0;
        // The inner loop advances done, giving 200 batches of 1,000 calls. Hits must stay a
        // multiple of 1,000: the last batch would otherwise run past it while the averages still
        // divide by Hits.
        for (var done = 0; done < Hits;)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            for (var i = 0; i < 1000; i++, done++)
                manager.LoadAssetAsync(path)!.Dispose();
            watch.Stop();
            // Bytes are read before the host steps, so the frame's own allocation stays out of the
            // per-call figure, as its time does.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Disposed loaders leave the manager's list at its frame step.
            host.Step();
        }
        return (watch.Elapsed.TotalNanoseconds / Hits, (double)bytes / Hits);
    }

    private static void StepAfterTransfers(HeadlessHost host, AssetBundleManager manager)
    {
        WaitForTransfers(manager);
        host.Step();
    }

    private static void WaitForTransfers(AssetBundleManager manager)
    {
        // SpinWait spins briefly and then starts yielding the thread, so a long read does not keep
        // a core busy.
        var spin = new SpinWait();
        while (manager.TransfersInFlight)
            spin.SpinOnce();
    }

    private static List<string> WritePackage(string folder)
    {
        Directory.CreateDirectory(folder);
        var infos = new List<AssetBundleInfo>();
        var map = new System.Text.StringBuilder();
        var paths = new List<string>();
        for (var b = 0; b < Bundles; b++)
        {
            var name = $"bench/b{b:D3}.assetbundle";
            var writer = new BundleWriter();
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                var path = $"Bench/B{b:D3}/asset{a}.bytes";
                // The bundle stores the asset under its full path, while the map line and the
                // returned list use the path without the Assets/AssetsPackage/ prefix.
                writer.Add("Assets/AssetsPackage/" + path, AssetKind.Text, new byte[256 + a]);
                map.Append(CultureInfo.InvariantCulture, $"{name},{path}\n");
                paths.Add(path);
            }
            // b0 -> b1 -> b2, b3 -> b4 -> b5, ...
            string[] dependencies = b % ChainLength < ChainLength - 1 && b + 1 < Bundles ? [$"bench/b{b + 1:D3}.assetbundle"] : [];
            // WriteBundle runs while the arguments are evaluated, so the entry carries the hash of
            // the file just written. Bundle 99 would start a chain (99 % 3 = 0), but there is no
            // bundle 100, so its dependencies stay empty.
            infos.Add(new AssetBundleInfo(name, WriteBundle(folder, name, writer), dependencies));
        }
        var mapWriter = new BundleWriter();
        mapWriter.Add("Assets/AssetsPackage/AssetsMap.bytes", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(map.ToString()));
        infos.Add(new AssetBundleInfo("assetsmap_bytes.assetbundle", WriteBundle(folder, "assetsmap_bytes.assetbundle", mapWriter), []));
        // The manifest comes last because it needs the hash of every other bundle, the map's
        // included; its own hash is not used.
        var manifest = new BundleWriter();
        manifest.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Create(infos).ToBytes());
        WriteBundle(folder, "AssetBundles", manifest);
        return paths;
    }

    private static Hash128 WriteBundle(string folder, string name, BundleWriter writer)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        return writer.WriteTo(file);
    }
}
