using System.Text;
using Quarn.Assets;

namespace Shell.Tests.Assets;

/// <summary>
/// A bundle folder as the build writes one: the bundles, the manifest bundle "AssetBundles" and
/// the mapping bundle with "AssetsMap.bytes". Assets are text unless their path says otherwise.
/// </summary>
internal sealed class TestBundles
{
    public const string MapBundle = "assetsmap_bytes.assetbundle";

    private readonly List<(string Name, string[] Dependencies, List<(string Path, byte[] Data)> Assets)> _bundles = [];

    /// <summary>The mapping file's text; by default made from the bundles.</summary>
    public string? MapText { get; set; }

    public TestBundles Bundle(string name, string[]? dependencies = null, params string[] assetPaths)
    {
        _bundles.Add((name, dependencies ?? [], assetPaths.Select(p => (p, Encoding.UTF8.GetBytes("text of " + p))).ToList()));
        return this;
    }

    public TestBundles Asset(string bundle, string path, byte[] data)
    {
        _bundles.Single(b => b.Name == bundle).Assets.Add((path, data));
        return this;
    }

    public string DefaultMapText() =>
        string.Concat(_bundles.SelectMany(b => b.Assets.Select(a => b.Name + "," + a.Path + "\n")));

    /// <summary>Writes every file into <paramref name="folder"/>; with a key, the bundles are scrambled with it.</summary>
    public void WriteTo(string folder, byte scrambleKey = 0)
    {
        Directory.CreateDirectory(folder);
        var infos = new List<AssetBundleInfo>();
        foreach (var (name, dependencies, assets) in _bundles)
        {
            var writer = new BundleWriter();
            foreach (var (path, data) in assets)
                writer.Add("Assets/AssetsPackage/" + path, AssetKinds.FromPath(path), data);
            infos.Add(new AssetBundleInfo(name, Write(folder, name, writer, scrambleKey), dependencies));
        }
        var map = new BundleWriter();
        map.Add("Assets/AssetsPackage/AssetsMap.bytes", AssetKind.Text, Encoding.UTF8.GetBytes(MapText ?? DefaultMapText()));
        infos.Add(new AssetBundleInfo(MapBundle, Write(folder, MapBundle, map, scrambleKey), []));
        var manifest = new BundleWriter();
        manifest.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Create(infos).ToBytes());
        Write(folder, "AssetBundles", manifest, 0);
    }

    private static Hash128 Write(string folder, string name, BundleWriter writer, byte key)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var memory = new MemoryStream();
        var hash = writer.WriteTo(memory);
        var bytes = memory.ToArray();
        BundleScrambling.Xor(bytes, key);
        File.WriteAllBytes(path, bytes);
        return hash;
    }
}
