/*
 * Times opening a bundle file, loading one asset from it and unloading it again. Setup writes the
 * file to the temp folder and shares its path through a field, so the timed method never pays for
 * the writing.
 */
using BenchmarkDotNet.Attributes;
using Quarn.Assets;

namespace Shell.Bench.Assets;

/// <summary>Opening a 50 MB bundle and loading one 1 MB asset from it (warm file cache).</summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "quarn-bench-50mb.assetbundle");
        var writer = new BundleWriter();
        var random = new Random(1);
        for (var i = 0; i < 50; i++)
        {
            var data = new byte[1 << 20];
            random.NextBytes(data);
            // The index is padded to two digits, so i = 25 gives blob25.bytes, the name the
            // benchmark asks for.
            writer.Add($"Assets/AssetsPackage/Data/blob{i:D2}.bytes", AssetKind.Text, data);
        }
        using (var file = File.Create(_path))
            writer.WriteTo(file);
        File.ReadAllBytes(_path); // warm the file cache
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark]
    public int OpenAndLoadOneMegabyte()
    {
        var bundle = AssetBundle.LoadFromFile(_path)!;
        var asset = bundle.LoadAsset<TextAsset>("Assets/AssetsPackage/Data/blob25.bytes")!;
        bundle.Unload(true);
        return asset.Bytes.Length;
    }
}
