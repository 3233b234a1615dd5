using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// The persistent bundle folder as one check sees it: its files with their stats (listed once),
/// the bundle index, and the package's manifest, each read when first needed. With thousands of
/// bundles each takes milliseconds, so a check that will need them all reads the listing and
/// the package's manifest on workers while it reads the index and the manifest in force.
/// </summary>
internal sealed class DataFolderBundles
{
    private readonly Lazy<BundleIndex> _index = new(static () => BundleIndex.Load(BundleIndex.PersistentPath), LazyThreadSafetyMode.None);
    private Task<Dictionary<string, BundleFileStat>>? _files;
    private Task<AssetBundleManifest?>? _package;

    /// <summary>The scramble key a copy is restored with before it is hashed or opened.</summary>
    public byte Key { get; } = AESTool.GetKey();

    // A folder with a few files is listed where it is asked: a worker's first start costs more.
    public Dictionary<string, BundleFileStat> Files => (_files ??= Task.FromResult(PersistentBundleFiles.Scan())).GetAwaiter().GetResult();

    public BundleIndex Index => _index.Value;

    /// <summary>The package's manifest; null when it cannot be read.</summary>
    public AssetBundleManifest? Package => (_package ??= Task.FromResult(ReadPackageManifest(Key))).GetAwaiter().GetResult();

    /// <summary>
    /// Starts the listing and the package manifest's read on workers, for a check that will need
    /// both, and reads the index meanwhile.
    /// </summary>
    public void ReadAhead()
    {
        var key = Key;
        _files ??= Task.Run(PersistentBundleFiles.Scan);
        _package ??= Task.Run(() => ReadPackageManifest(key));
        _ = _index.Value;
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
