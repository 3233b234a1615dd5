using Quarn;
using Quarn.Assets;

namespace AssetBundles;

// The asset cache: package path to the asset, held weakly, so the cache never keeps an asset alive.
public sealed partial class AssetBundleManager
{
    private const string LuaSuffix = ".lua.bytes";

    private readonly Dictionary<string, WeakReference> assetsCaching = new(StringComparer.Ordinal);
    private readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = [];
    private readonly List<string> tmpStringList = new(200);

    /// <summary>The live cached asset, else the asset loaded now from its cached bundle; null when neither works.</summary>
    public QuarnObject? GetAssetCache(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (assetsCaching.TryGetValue(assetName, out var weak) && weak.Target is QuarnObject live && !live.IsDestroyed)
            return live;
        var assetbundleName = m_AssetsPathMapping.GetAssetBundleName(assetName);
        var assetbundle = assetbundleName is null ? null : GetAssetBundleCache(assetbundleName);
        if (!QuarnObject.IsAlive(assetbundle))
        {
            Logger.LogError("asset bundle not loaded??ab name>{0}", assetbundleName);
            return null;
        }
        var asset = assetbundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetName));
        assetsCaching[assetName] = WeakReferenceUtility.Get(asset);
        return asset;
    }

    public void AddAssetCache(string assetName, QuarnObject? asset) => assetsCaching[assetName] = WeakReferenceUtility.Get(asset);

    /// <summary>Caches the assets of a cached bundle, those ending in <paramref name="postfix"/> when it is set.</summary>
    public void AddAssetCacheByAB(string assetbundleName, string? postfix, Type? AssetType, bool bOnlyLoadHeader)
    {
        if (!assetbundlesCaching.TryGetValue(assetbundleName, out var assetbundle))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        if (bOnlyLoadHeader)
            return;
        var isSprite = AssetType == typeof(Sprite);
        foreach (var assetName in m_AssetsPathMapping.GetAllAssetNames(assetbundleName))
        {
            if (!isSprite && assetsCaching.ContainsKey(assetName))
                continue;
            if (!string.IsNullOrEmpty(postfix) && !assetName.EndsWith(postfix, StringComparison.Ordinal))
                continue;
            var assetPath = AssetBundleUtility.PackagePathToAssetsPath(assetName);
            var asset = QuarnObject.IsAlive(assetbundle) ? assetbundle.LoadAsset(assetPath, AssetType) : null;
            AddAssetCache(assetName, asset);
        }
    }

    public void AddAssetbundleAssetsCache(string assetbundleName, string? postfix, Type? AssetType, bool bOnlyLoadHeader) =>
        AddAssetCacheByAB(assetbundleName, postfix, AssetType, bOnlyLoadHeader);

    /// <summary>Whether the path has a cache entry, live or not.</summary>
    public bool IsAssetLoaded(string assetName) => assetsCaching.ContainsKey(assetName);

    /// <summary>Whether the path's cached asset is still alive.</summary>
    public bool IsOneAssetUse(string assetName) => assetsCaching.TryGetValue(assetName, out var weak) && IsLive(weak);

    /// <summary>Whether any asset the mapping puts in the bundle is still alive.</summary>
    public bool IsAssetUse(string assetbundleName)
    {
        foreach (var assetName in m_AssetsPathMapping.GetAllAssetNames(assetbundleName))
        {
            if (IsOneAssetUse(assetName))
                return true;
        }
        return false;
    }

    /// <summary>
    /// A loader for the asset at <paramref name="assetPath"/>, done at once when it is cached and
    /// alive (sprites always go through their bundle); null when the path is not mapped.
    /// </summary>
    public AssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType = null)
    {
        if (!MapAssetPath(assetPath, out var assetbundleName, out var assetName))
        {
            Logger.Log("ERROR:找不到资源 :assetPath=" + assetPath);
            return null;
        }
        var loader = AssetAsyncLoader.Get();
        prosessingAssetAsyncLoader.Add(loader);
        if (assetsCaching.ContainsKey(assetName!) && assetType != typeof(Sprite) && GetAssetCache(assetName!) is { } cached)
        {
            loader.Init(assetName!, cached);
            return loader;
        }
        var bundleLoader = LoadAssetBundleAsync(assetbundleName!, assetType, true);
        loader.Init(this, assetName!, bundleLoader);
        return loader;
    }

    private static bool IsLive(WeakReference weak) => weak.Target is QuarnObject asset && !asset.IsDestroyed;

    private static bool IsLua(string assetName) => assetName.EndsWith(LuaSuffix, StringComparison.Ordinal);
}
