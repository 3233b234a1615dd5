using Quarn;

namespace AssetBundles;

// Clearing assets and unloading the bundles nobody uses; keys are collected first, removed after.
public sealed partial class AssetBundleManager
{
    public void ClearAssetsCache(bool bClearAll)
    {
        Logger.Log("lqt;ClearAssetsCache;s" + (bClearAll ? "True" : "False"));
        if (bClearAll)
        {
            foreach (var weak in assetsCaching.Values)
                WeakReferenceUtility.Recover(weak);
            assetsCaching.Clear();
            return;
        }
        RemoveAssets(static (_, weak) => !IsLive(weak), recover: true, logRemoved: false);
    }

    /// <summary>Drops every asset but the script files.</summary>
    public void ClearAssetsCacheExcludeLua() => RemoveAssets(static (name, _) => !IsLua(name), recover: false, logRemoved: false);

    /// <summary>Drops the assets nobody holds any more, keeping script files.</summary>
    public void ClearUnusedAssetCache() => RemoveAssets(static (name, weak) => !IsLive(weak) && !IsLua(name), recover: false, logRemoved: true);

    /// <summary>Unloads every open bundle that is not resident and has no live asset; a later request loads it again.</summary>
    public void ClearUnusedAssBundleCache()
    {
        tmpStringList.Clear();
        foreach (var (name, assetbundle) in assetbundlesCaching)
        {
            if (!QuarnObject.IsAlive(assetbundle) || IsAssetBundleResident(name) || IsAssetUse(name))
                continue;
            Logger.LogError("清了AB包:" + name);
            assetbundle.Unload(false);
            tmpStringList.Add(name);
        }
        foreach (var name in tmpStringList)
            assetbundlesCaching.Remove(name);
        tmpStringList.Clear();
    }

    public void CleanAssetAndAssetBundleCache(bool bClearAll)
    {
        ClearAssetsCache(bClearAll);
        ClearUnusedAssBundleCache();
    }

    /// <summary>Unloads every cached bundle (its loaded assets stay usable) and empties the bundle cache.</summary>
    public void ClearAssetBundleCache() => UnloadCachedBundles();

    public void ClearAllResource()
    {
        ClearAssetsCache(true);
        UnloadCachedBundles();
    }

    private void RemoveAssets(Func<string, WeakReference, bool> remove, bool recover, bool logRemoved)
    {
        tmpStringList.Clear();
        foreach (var (name, weak) in assetsCaching)
        {
            if (remove(name, weak))
                tmpStringList.Add(name);
        }
        foreach (var name in tmpStringList)
        {
            if (recover)
                WeakReferenceUtility.Recover(assetsCaching[name]);
            assetsCaching.Remove(name);
            if (logRemoved)
                Quarn.Logging.Log.Info("移除了assets:" + name);
        }
        tmpStringList.Clear();
    }
}
