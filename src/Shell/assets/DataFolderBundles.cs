using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// The persistent bundle folder as one check sees it: its files with their stats (listed once),
/// the bundle index, and the package's manifest. The listing and the package's manifest are
/// read on workers while the caller reads the index and the manifest in force: with thousands
/// of bundles each takes milliseconds, and the launch waits for all of them.
/// </summary>
internal sealed class DataFolderBundles
{
    private readonly Task<Dictionary<string, BundleFileStat>> _files;
    private Task<AssetBundleManifest?>? _package;

    public DataFolderBundles()
    {
        Key = AESTool.GetKey();
        _files = Task.Run(PersistentBundleFiles.Scan);
        Index = BundleIndex.Load(BundleIndex.PersistentPath);
    }

    /// <summary>The scramble key a copy is restored with before it is hashed or opened.</summary>
    public byte Key { get; }

    public Dictionary<string, BundleFileStat> Files => _files.GetAwaiter().GetResult();

    public BundleIndex Index { get; }

    /// <summary>The package's manifest; null when it cannot be read.</summary>
    public AssetBundleManifest? Package => ReadPackageAhead().GetAwaiter().GetResult();

    /// <summary>Starts reading the package's manifest on a worker, for a check that will need it.</summary>
    public Task<AssetBundleManifest?> ReadPackageAhead()
    {
        var key = Key;
        return _package ??= Task.Run(() => ReadPackageManifest(key));
    }

    /// <summary>Whether the folder holds any file named as bundles are (the manifest and the version files are not).</summary>
    public bool HoldsBundleFiles() =>
        Files.Keys.Any(static name => name.EndsWith(AssetBundleConfig.AssetBundleSuffix, StringComparison.Ordinal));

    public static string PathOf(string name) => AssetBundleUtility.GetPersistentDataPath(name);

    /// <summary>The manifest in the package's bundle folder, read as the manager reads it.</summary>
    public static AssetBundleManifest? ReadPackageManifest(byte key) =>
        ManifestFile.Read(AssetBundleUtility.GetStreamingAssetsDataPath(AssetBundleConfig.AssetBundlesFolderName), key);

    /// <summary>The package manifest's hash of a bundle; the all-zero hash when it has none.</summary>
    public Hash128 PackageHash(string name) => Package?.GetAssetBundleHash(name) ?? default;

    /// <summary>Whether the data-folder copy is known equal to <paramref name="hash"/>: by its record, else by hashing it (and then recorded).</summary>
    public bool HoldsHash(string name, Hash128 hash, out bool hashed)
    {
        hashed = false;
        if (!Files.TryGetValue(name, out var stat))
            return false;
        if (Index.IsTrusted(name, stat, hash))
            return true;
        hashed = true;
        if (BundleFileHash.Of(PathOf(name), Key) != hash)
            return false;
        Index.Record(name, stat, hash);
        return true;
    }

    /// <summary>
    /// Stores the index when the check changed it, without the entries of files that are gone
    /// (deleted by the check, or by hand): they describe nothing. An index left empty goes.
    /// </summary>
    public void FinishIndex()
    {
        Index.RemoveWhere((name, _) => !Files.ContainsKey(name));
        if (Index.Count == 0)
            GameUtility.SafeDeleteFile(BundleIndex.PersistentPath);
        else if (Index.Changed)
            Index.Save(BundleIndex.PersistentPath);
    }

    /// <summary>Deletes a data-folder file and forgets it; false (logged) when it could not be deleted.</summary>
    public bool Delete(string name)
    {
        Files.Remove(name);
        Index.Remove(name);
        return GameUtility.SafeDeleteFile(PathOf(name));
    }
}
