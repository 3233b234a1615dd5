using System.Diagnostics.CodeAnalysis;
namespace AssetBundles;

/// <summary>
/// Waits until a bundle and its dependencies are all in the manager's bundle cache; then, unless
/// it is a header-only load, puts the bundle's assets into the asset cache. Pooled; its owner
/// disposes it. Main thread only.
/// </summary>
[SuppressMessage("Usage", "CA1816", Justification = "Dispose hands the instance back to its pool; no finaliser anywhere in the hierarchy.")]
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    private static readonly OperationPool<AssetBundleAsyncLoader> pool = new(static number => new AssetBundleAsyncLoader(number));

    public readonly List<string> waitingList = [];
    public int waitingCount;
    public bool isOver;
    public bool bOnlyLoadHead;
    public Type? m_AssetType;

    private AssetBundleManager? _manager;
    private float _progress;

    private AssetBundleAsyncLoader(int number) => Sequence = number;

    public int Sequence { get; }

    public static AssetBundleAsyncLoader Get() => pool.Get();

    public static void Recycle(AssetBundleAsyncLoader loader) => pool.Recycle(loader);

    public void Init(string name, string[] dependances, Type? assetType, bool _bOnlyLoadHead) =>
        Init(AssetBundleManager.Instance, name, dependances, assetType, _bOnlyLoadHead);

    internal void Init(AssetBundleManager manager, string name, string[] dependances, Type? assetType, bool onlyHead)
    {
        ArgumentNullException.ThrowIfNull(dependances);
        _manager = manager;
        m_AssetType = assetType;
        assetbundleName = name;
        bOnlyLoadHead = onlyHead;
        isOver = false;
        _progress = 0f;
        waitingList.Clear();
        assetbundle = manager.GetAssetBundleCache(name);
        if (assetbundle == null)
            waitingList.Add(name);
        foreach (var dependance in dependances)
        {
            if (!manager.IsAssetBundleLoaded(dependance))
                waitingList.Add(dependance);
        }
        waitingCount = waitingList.Count;
    }

    public override void Update()
    {
        if (isOver || _manager is null)
            return;
        for (var i = waitingList.Count - 1; i >= 0; i--)
        {
            var name = waitingList[i];
            if (!_manager.IsAssetBundleLoaded(name))
                continue;
            waitingList.RemoveAt(i);
            if (name == assetbundleName)
                assetbundle = _manager.GetAssetBundleCache(name);
        }
        if (waitingList.Count > 0)
            return;
        isOver = true;
        _manager.AddAssetCacheByAB(assetbundleName!, null, m_AssetType, bOnlyLoadHead);
    }

    public override bool IsDone() => isOver;

    /// <summary>
    /// Bundles already present count whole, each waiting one by its request's progress; never
    /// falls (a request leaving the running list before its bundle is seen counts as before).
    /// </summary>
    public override float Progress()
    {
        if (isOver)
            return 1f;
        if (waitingCount == 0 || _manager is null)
            return _progress;
        var sum = waitingCount - waitingList.Count;
        var partial = 0f;
        foreach (var name in waitingList)
            partial += _manager.GetAssetBundleAsyncCreater(name)?.Progress() ?? 0f;
        _progress = Math.Max(_progress, Math.Min((sum + partial) / waitingCount, 0.999f));
        return _progress;
    }

    public override void Dispose()
    {
        // Done, so a loader disposed while waiting leaves the manager's list at its next step.
        isOver = true;
        waitingList.Clear();
        waitingCount = 0;
        _manager = null;
        base.Dispose();
        Recycle(this);
    }
}
