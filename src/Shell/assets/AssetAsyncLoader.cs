using System.Diagnostics.CodeAnalysis;
using Quarn;

namespace AssetBundles;

/// <summary>
/// Waits for one asset: done at once for a cached asset, otherwise when its bundle loader is
/// done, then takes the asset from the cache. Pooled; its owner disposes it. Main thread only.
/// </summary>
[SuppressMessage("Usage", "CA1816", Justification = "Dispose hands the instance back to its pool; no finaliser anywhere in the hierarchy.")]
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
{
    private static readonly OperationPool<AssetAsyncLoader> pool = new(static number => new AssetAsyncLoader(number));

    public bool isOver;
    public BaseAssetBundleAsyncLoader? assetbundleLoader;

    private AssetBundleManager? _manager;

    private AssetAsyncLoader(int number) => Sequence = number;

    public int Sequence { get; }

    public string? AssetName { get; private set; }

    public static AssetAsyncLoader Get() => pool.Get();

    public static void Recycle(AssetAsyncLoader creater) => pool.Recycle(creater);

    /// <summary>Done at once with <paramref name="asset"/>.</summary>
    public void Init(string assetName, QuarnObject? asset)
    {
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        _manager = null;
        isOver = true;
    }

    /// <summary>Waits for <paramref name="loader"/>, then reads the asset from the cache.</summary>
    public void Init(string assetName, BaseAssetBundleAsyncLoader loader) => Init(AssetBundleManager.Instance, assetName, loader);

    internal void Init(AssetBundleManager manager, string assetName, BaseAssetBundleAsyncLoader loader)
    {
        AssetName = assetName;
        asset = null;
        assetbundleLoader = loader;
        _manager = manager;
        isOver = false;
    }

    public override void Update()
    {
        if (isOver)
            return;
        if (assetbundleLoader is null || _manager is null)
        {
            isOver = true;
            return;
        }
        if (!assetbundleLoader.IsDone())
            return;
        isOver = true;
        asset = _manager.GetAssetCache(AssetName!);
        assetbundleLoader.Dispose();
        assetbundleLoader = null;
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : assetbundleLoader?.Progress() ?? 0f;

    public override void Dispose()
    {
        AssetName = null;
        // Marked done so it leaves the manager's list; a bundle loader it still waits for stays there on its own.
        isOver = true;
        assetbundleLoader = null;
        _manager = null;
        base.Dispose();
        Recycle(this);
    }
}
