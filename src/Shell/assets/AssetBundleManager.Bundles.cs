using Quarn.Assets;

namespace AssetBundles;

// The bundle cache and bundle loading with dependencies.
public sealed partial class AssetBundleManager
{
    /// <summary>Whether the bundle has an entry, also a null one left by a failed load.</summary>
    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundlesCaching.ContainsKey(assetbundleName);

    public AssetBundle? GetAssetBundleCache(string assetbundleName) => assetbundlesCaching.GetValueOrDefault(assetbundleName);

    public void AddAssetBundleCache(string assetbundleName, AssetBundle? assetbundle) => assetbundlesCaching[assetbundleName] = assetbundle;

    /// <summary>Forgets the entry; the bundle stays open.</summary>
    public void RemoveAssetBundleCache(string assetbundleName) => assetbundlesCaching.Remove(assetbundleName);

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName) =>
        m_AssetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);

    /// <summary>
    /// A loader that is done once the bundle and all its dependencies are cached. Dependencies
    /// are requested first, the bundle last, each only when neither cached nor requested.
    /// </summary>
    public AssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName, Type? assetType = null, bool bOnlyLoadHeader = false)
    {
        ArgumentNullException.ThrowIfNull(assetbundleName);
        var loader = AssetBundleAsyncLoader.Get();
        prosessingAssetBundleAsyncLoader.Add(loader);
        var dependances = m_Manifest.GetAllDependencies(assetbundleName);
        foreach (var dependance in dependances)
        {
            if (!string.IsNullOrEmpty(dependance) && dependance != assetbundleName)
                CreateAssetBundleAsync(dependance, bOnlyLoadHeader);
        }
        loader.Init(this, assetbundleName, dependances, assetType, bOnlyLoadHeader);
        CreateAssetBundleAsync(assetbundleName, bOnlyLoadHeader);
        return loader;
    }

    // Bundles are released only by the sweeps and by Cleanup; these stay for the scripts that call them.
    public static bool UnloadAssetBundle(string assetbundleName, bool unloadResident = false, bool unloadAllLoadedObjects = false, bool unloadDependencies = true) => false;

    public static bool UnloadUnusedAssetBundle(string assetbundleName, bool unloadAllLoadedObjects = false, bool unloadDependencies = true) => false;

    public static bool UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects = false, bool unloadDependencies = true) => false;
}
