using AssetBundles;
using Quarn.Assets;

namespace Shell.Tests.Assets;

/// <summary>
/// A bundle set written to a folder of its own, as a build's server folder holds it, with its
/// manifest read back; it can be put in force in the data folder the way an update does.
/// </summary>
internal sealed class WrittenBundles
{
    public WrittenBundles(string folder, TestBundles bundles)
    {
        bundles.WriteTo(folder);
        Folder = folder;
        using var bundle = new OpenBundle(PathOf(AssetBundleConfig.AssetBundlesFolderName));
        Manifest = bundle.Bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
    }

    public string Folder { get; }

    public AssetBundleManifest Manifest { get; }

    public byte[] ManifestBytes => File.ReadAllBytes(PathOf(AssetBundleConfig.AssetBundlesFolderName));

    public string[] Names => Manifest.GetAllAssetBundles();

    public string PathOf(string name) => Path.Combine(Folder, name);

    public byte[] BytesOf(string name) => File.ReadAllBytes(PathOf(name));

    public Hash128 HashOf(string name) => Manifest.GetAssetBundleHash(name);

    /// <summary>Stages <paramref name="names"/> (all when none) and commits them with this set's manifest and <paramref name="version"/>, as an update's switch-over does.</summary>
    public void Commit(string version, params string[] names)
    {
        foreach (var name in names.Length > 0 ? names : Names)
        {
            Assert.True(BundleUpdateStaging.Write(name, BytesOf(name)));
            // A data folder is written at an earlier launch: nothing a test does later shares its write time.
            File.SetLastWriteTimeUtc(BundleUpdateStaging.StagedPath(name), DateTime.UtcNow.AddHours(-1));
        }
        Assert.True(BundleUpdateStaging.Commit(ManifestBytes, version));
    }

    private sealed class OpenBundle(string path) : IDisposable
    {
        public AssetBundle Bundle { get; } = AssetBundle.LoadFromFile(path, null) ?? throw new InvalidOperationException(path + " is no bundle");

        public void Dispose() => Bundle.Unload(false);
    }
}
