using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// The launch's check of the persistent bundle folder, before any version or manifest is read:
/// copies there shadow the package's, so a damaged one would break every launch. A copy whose
/// stat is the one recorded in the bundle index is trusted; only a copy in doubt is hashed. A
/// damaged manifest or mapping bundle, or no good copy of the mapping or script bundle (the
/// launch needs both before any update can run), sends the folder back to the package's state.
/// Main thread.
/// </summary>
internal sealed class LaunchBundleCheck
{
    private readonly DataFolderBundles _folder = new();
    private readonly AssetsPathMapping _mapping = new();
    private readonly Func<string> _scriptBundle;
    private int _hashed;
    private int _damaged;

    private LaunchBundleCheck(Func<string> scriptBundle) => _scriptBundle = scriptBundle;

    /// <param name="scriptBundle">The script bundle's name, asked only when some bundle has no good copy.</param>
    public static void Run(Func<string> scriptBundle)
    {
        ArgumentNullException.ThrowIfNull(scriptBundle);
        BundleIntegrity.ReplaceMissing([]);
        if (!Directory.Exists(AssetBundleUtility.GetPersistentDataPath()))
            return;
        new LaunchBundleCheck(scriptBundle).Check();
    }

    private static string ManifestName => AssetBundleConfig.AssetBundlesFolderName;

    private void Check()
    {
        AssetBundleManifest? persistent = null;
        // Asked of the file system, not of the listing, so the listing can run meanwhile.
        if (File.Exists(DataFolderBundles.PathOf(ManifestName)))
        {
            // After an update every copy is checked, and the bundles the data folder lacks against the package's manifest.
            _folder.ReadAhead();
            persistent = ManifestFile.Read(DataFolderBundles.PathOf(ManifestName), _folder.Key);
            if (persistent is null)
            {
                Fallback($"the manifest bundle {DataFolderBundles.PathOf(ManifestName)} holds no readable manifest", null);
                return;
            }
        }
        if (File.Exists(DataFolderBundles.PathOf(_mapping.AssetbundleName)) && !MappingOpens())
        {
            Fallback($"the mapping bundle {DataFolderBundles.PathOf(_mapping.AssetbundleName)} does not open or holds no {_mapping.AssetName}", persistent);
            return;
        }
        // The package in force and no copy to shadow it (a fresh install, hot update off) leaves
        // nothing to check. Without any manifest there is nothing to check against; the
        // manager's initialisation says why.
        var inForce = persistent ?? (_folder.HoldsBundleFiles() ? _folder.Package : null);
        var missing = inForce is null ? [] : CheckCopies(inForce, fromPackage: persistent is null);
        if (missing.Count > 0)
        {
            var scriptBundle = _scriptBundle();
            var needed = missing.Where(n => n == _mapping.AssetbundleName || n == scriptBundle).ToList();
            if (needed.Count > 0)
            {
                Fallback($"{string.Join(", ", needed)} has no good copy and is needed before any update can run", persistent);
                return;
            }
        }
        _folder.FinishIndex();
        if (_hashed > 0)
            Logger.Log("lqt;BundleIntegrity;hashed {0} data-folder bundles without a matching record: {1} recorded, {2} damaged", _hashed, _hashed - _damaged, _damaged);
        if (missing.Count > 0)
            Logger.Log("lqt;BundleIntegrity;missing;{0} bundles have no good copy and wait for the update: {1}", missing.Count, string.Join(",", missing));
        BundleIntegrity.ReplaceMissing(missing);
    }

    // Every bundle of the manifest in force: a data-folder copy must be the manifest's version,
    // else the package's copy must be.
    private List<string> CheckCopies(AssetBundleManifest inForce, bool fromPackage)
    {
        var missing = new List<string>();
        foreach (var name in inForce.GetAllAssetBundles())
        {
            var expected = inForce.GetAssetBundleHash(name);
            if (!_folder.Files.ContainsKey(name))
            {
                if (!fromPackage && _folder.PackageHash(name) != expected)
                    missing.Add(name);
                continue;
            }
            // A manifest without a hash for it cannot tell a damaged copy from a good one.
            if (!expected.IsValid)
                continue;
            var held = _folder.HoldsHash(name, expected, out var hashed);
            _hashed += hashed ? 1 : 0;
            if (held)
                continue;
            _damaged++;
            _folder.Delete(name);
            var packageServes = fromPackage || _folder.PackageHash(name) == expected;
            Logger.LogError("lqt;BundleIntegrity;damaged;{0};expected={1};deleted;{2}",
                name, expected, packageServes ? "the package's copy serves" : "no good copy until the update downloads it");
            if (!packageServes)
                missing.Add(name);
        }
        return missing;
    }

    private bool MappingOpens()
    {
        var bytes = GameUtility.SafeReadAllBytes(DataFolderBundles.PathOf(_mapping.AssetbundleName));
        if (bytes is null)
            return false;
        var bundle = AssetBundle.LoadFromMemory(BundleScrambling.Restore(bytes, _folder.Key), _mapping.AssetbundleName, null);
        if (bundle is null)
            return false;
        try
        {
            return bundle.LoadAsset<TextAsset>(_mapping.AssetName) is not null;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private void Fallback(string reason, AssetBundleManifest? persistent)
    {
        BundleIntegrity.ReplaceMissing([]);
        PackageFallback.Run(_folder, reason, persistent);
    }
}
