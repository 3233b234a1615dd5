namespace AssetBundles;

// Bundles that fail to open from the data folder.
public sealed partial class AssetBundleManager
{
    // Asked for a second time after a damaged copy went: once per bundle, so a package copy that
    // fails too is cached as failed like any other.
    private readonly HashSet<string> _requestedAgain = new(StringComparer.Ordinal);

    /// <summary>
    /// Puts a finished cached request's bundle into the bundle cache, or null when it did not
    /// open, unless its copy came from the data folder, was damaged, and the package's copy is
    /// asked for instead (the loaders waiting for it keep waiting).
    /// </summary>
    private void CacheRequestedBundle(ResourceWebRequester creater)
    {
        var name = creater.assetbundleName;
        var bundle = creater.assetbundle;
        if (bundle is null
            && creater.url == AssetBundleUtility.GetPersistentFilePath(name, true)
            && FailedOpenCheck.PackageServesAfter(name, m_Manifest.GetAssetBundleHash(name))
            && _requestedAgain.Add(name))
        {
            Logger.Log("lqt;BundleIntegrity;{0};asking for the package's copy", name);
            if (CreateAssetBundleAsync(name, creater.onlyHeader))
                return;
        }
        AddAssetBundleCache(name, bundle);
    }
}
