using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// Sends the persistent bundle folder back to the package's state when what is in force there
/// cannot be used: the manifest, the resource version that goes with it and every bundle not
/// known equal to the package's go, so the version step takes the package's version and the
/// update check downloads again what differs. Copies equal to the package's stay.
/// </summary>
internal static class PackageFallback
{
    /// <param name="persistent">The data folder's manifest when it could be read, for the names it lists.</param>
    public static void Run(DataFolderBundles folder, string reason, AssetBundleManifest? persistent)
    {
        Logger.LogError("lqt;BundleIntegrity;fallback;{0}; the data folder goes back to the package's bundles and version", reason);
        Forget(folder, AssetBundleConfig.AssetBundlesFolderName);
        Forget(folder, BuildUtils.ResVersionFileName);
        var package = folder.Package;
        if (package is null)
        {
            // Nothing to compare with: the launch cannot go on whatever stays, so no download is thrown away.
            Logger.LogError("lqt;BundleIntegrity;fallback;the package's manifest cannot be read either; the data folder's bundles stay");
            folder.FinishIndex();
            return;
        }
        // Only names a manifest or the index gives are bundles; other files of the folder are not the bundle side's.
        var known = new HashSet<string>(package.GetAllAssetBundles(), StringComparer.Ordinal);
        known.UnionWith(folder.Index.Names);
        if (persistent is not null)
            known.UnionWith(persistent.GetAllAssetBundles());
        int kept = 0, deleted = 0;
        foreach (var name in known.Order(StringComparer.Ordinal))
        {
            if (!folder.Files.ContainsKey(name))
                continue;
            var hash = folder.PackageHash(name);
            if (hash.IsValid && folder.HoldsHash(name, hash, out _))
            {
                kept++;
                continue;
            }
            folder.Delete(name);
            deleted++;
        }
        // What stays is recorded with the package's hashes: the next launch trusts it without hashing.
        folder.FinishIndex();
        Logger.Log("lqt;BundleIntegrity;fallback;deleted {0} bundles, kept {1} equal to the package's; the package's version is taken and the update check fetches what differs", deleted, kept);
    }

    private static void Forget(DataFolderBundles folder, string name)
    {
        folder.Files.Remove(name);
        GameUtility.SafeDeleteFile(DataFolderBundles.PathOf(name));
    }
}
