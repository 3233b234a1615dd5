/*
 * Exercises the manager's asset cache: how assets are found, loaded, kept by weak reference and
 * cleared, and when a bundle may be unloaded. The constructor initializes a fresh harness with a
 * UI, a script and a font bundle, and Load runs a complete asset load for the tests. The cache
 * distinguishes an entry that exists (IsAssetLoaded) from one whose asset is still alive
 * (IsOneAssetUse). Since the cache does not keep assets alive, a test that needs one to survive
 * must hold it in a local.
 */
using System.Runtime.CompilerServices;
using AssetBundles;
using Quarn;
using Quarn.Assets;
using Shell.Testing;

namespace Shell.Tests.Assets;

public sealed class AssetCacheTests : IDisposable
{
    private const string UiBundle = "ui.assetbundle";
    private const string LuaBundle = "lua.assetbundle";

    private readonly ManagerHarness _harness = new();

    public AssetCacheTests()
    {
        var bundles = new TestBundles()
            .Bundle(UiBundle, null, "UI/a.txt", "UI/b.txt", "UI/c.json")
            .Bundle(LuaBundle, null, "Lua/App/Main.lua.bytes", "Lua/App/Other.lua.bytes")
            .Bundle("font/classicyahei_ttf.assetbundle", null, "Font/yahei.txt");
        // Mapped, but the bundle does not hold it.
        bundles.MapText = bundles.DefaultMapText() + UiBundle + ",UI/ghost.txt\n";
        _harness.Initialize(bundles);
    }

    private static AssetBundleManager Manager => ManagerHarness.Manager;

    private LogCapture Log => _harness.Shell.Log;

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// Gives null when the load completes without an asset, as for the ghost path, but fails the
    /// test when the path has no mapping and so yields no loader.
    /// </summary>
    private QuarnObject? Load(string path)
    {
        var loader = Manager.LoadAssetAsync(path);
        Assert.NotNull(loader);
        _harness.Await(loader);
        // Read before the loader is disposed. Afterwards the caller's reference is what keeps the
        // asset alive.
        var asset = loader.asset;
        loader.Dispose();
        return asset;
    }

    [Fact]
    public void GetAssetCache_LiveAsset_ReturnedWithoutItsBundle_DestroyedAssetLoadedAgain()
    {
        var first = Load("UI/a.txt");
        Assert.IsType<TextAsset>(first);
        // Kept so that the same bundle can be put back; removing the cache entry does not unload
        // it, as the reload below shows.
        var bundle = Manager.GetAssetBundleCache(UiBundle);
        Manager.RemoveAssetBundleCache(UiBundle);

        Assert.Same(first, Manager.GetAssetCache("UI/a.txt"));

        Manager.AddAssetBundleCache(UiBundle, bundle);
        // The C# reference survives the destruction, so the cache has to test whether the asset is
        // still alive and not just whether a reference exists. A dead one is loaded anew from the
        // bundle.
        QuarnObject.DestroyImmediate(first);
        var again = Manager.GetAssetCache("UI/a.txt");
        Assert.NotSame(first, again);
        Assert.Equal("text of UI/a.txt", (again as TextAsset)?.Text);
    }

    [Fact]
    public void GetAssetCache_BundleNotLoaded_NullAndLogged()
    {
        Assert.Null(Manager.GetAssetCache("UI/a.txt"));
        Assert.Contains(Logger.ErrorPrefix + "asset bundle not loaded??ab name>" + UiBundle, Log.Errors);
    }

    [Fact]
    public void LoadAssetAsync_UnmappedPath_NullAndLoggedAsInformation()
    {
        Assert.Null(Manager.LoadAssetAsync("UI/missing.txt"));
        // Differs from the existing "UI/a.txt" in case alone, and so shows that the mapping is
        // case-sensitive.
        Assert.Null(Manager.LoadAssetAsync("ui/A.txt"));

        Assert.True(Log.Has("ERROR:找不到资源 :assetPath=UI/missing.txt"));
        Assert.DoesNotContain(Log.Errors, e => e.Contains("找不到资源", StringComparison.Ordinal));
    }

    /// <summary>
    /// A live cached asset gives a loader that is finished without a step. Asking for a Sprite
    /// skips that shortcut and attaches a bundle loader, even for the same path.
    /// </summary>
    [Fact]
    public void LoadAssetAsync_CachedLiveAsset_DoneAtOnce_ButSpritesAlwaysGoThroughTheBundle()
    {
        var held = Load("UI/a.txt");

        var cached = Manager.LoadAssetAsync("UI/a.txt")!;
        var sprite = Manager.LoadAssetAsync("UI/a.txt", typeof(Sprite))!;

        Assert.True(cached.IsDone());
        Assert.Same(held, cached.asset);
        Assert.False(sprite.IsDone());
        Assert.NotNull(sprite.assetbundleLoader);
        _harness.Await(sprite);
        cached.Dispose();
        sprite.Dispose();
    }

    /// <summary>
    /// The load finishes and leaves an entry holding no asset. Such an entry counts as loaded but
    /// not in use, and so goes at the next clear, even one that spares live assets.
    /// </summary>
    [Fact]
    public void LoadAssetAsync_MappedButNotInTheBundle_CompletesWithNullThatTheNextClearDrops()
    {
        Assert.Null(Load("UI/ghost.txt"));

        Assert.True(Manager.IsAssetLoaded("UI/ghost.txt"));
        Assert.False(Manager.IsOneAssetUse("UI/ghost.txt"));
        Manager.ClearAssetsCache(false);
        Assert.False(Manager.IsAssetLoaded("UI/ghost.txt"));
    }

    [Fact]
    public void ClearAssetsCache_KeepsLiveDropsDead_AllReturnsEveryReference()
    {
        var live = Load("UI/a.txt");
        QuarnObject.DestroyImmediate(Load("UI/b.txt"));

        Manager.ClearAssetsCache(false);

        Assert.True(Manager.IsAssetLoaded("UI/a.txt"));
        Assert.False(Manager.IsAssetLoaded("UI/b.txt"));
        // Taken after the first clear, so the reference freed for the dead b is already counted
        // and the full clear adds just the one for a.
        var pooled = WeakReferenceUtility.PooledCount;
        Manager.ClearAssetsCache(true);
        Assert.False(Manager.IsAssetLoaded("UI/a.txt"));
        Assert.Equal(pooled + 1, WeakReferenceUtility.PooledCount);
        Assert.True(Log.Has("lqt;ClearAssetsCache;sFalse") && Log.Has("lqt;ClearAssetsCache;sTrue"));
        // Without this the collector could reclaim the asset after its last use, and the entry
        // expected to survive would be dead.
        GC.KeepAlive(live);
    }

    /// <summary>
    /// Script entries are spared by their path, not by being alive: Main.lua.bytes is destroyed,
    /// yet its entry remains, while the equally dead UI/b.txt is removed.
    /// </summary>
    [Fact]
    public void ClearUnusedAssetCache_KeepsScriptFilesEvenWhenDead()
    {
        _harness.Await(Manager.LoadAssetBundleAsync(LuaBundle)).Dispose();
        QuarnObject.DestroyImmediate(Manager.GetAssetCache("Lua/App/Main.lua.bytes"));
        QuarnObject.DestroyImmediate(Load("UI/b.txt"));

        Manager.ClearUnusedAssetCache();

        Assert.True(Manager.IsAssetLoaded("Lua/App/Main.lua.bytes"));
        Assert.False(Manager.IsOneAssetUse("Lua/App/Main.lua.bytes"));
        Assert.False(Manager.IsAssetLoaded("UI/b.txt"));
        Assert.True(Log.Has("移除了assets:UI/b.txt"));
        Manager.ClearAssetsCacheExcludeLua();
        // This file was never requested by name, but it is cached along with its bundle and
        // outlives both clears.
        Assert.True(Manager.IsAssetLoaded("Lua/App/Other.lua.bytes"));
    }

    [Fact]
    public void Cache_HoldsAssetsWeakly_AnAssetNobodyHoldsIsNoLongerInUse()
    {
        LoadAndDrop("UI/a.txt");
        // Objects with finalizers survive the first collection, so the finalizers are awaited and
        // a second collection reclaims what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.True(Manager.IsAssetLoaded("UI/a.txt"));
        Assert.False(Manager.IsOneAssetUse("UI/a.txt"));
        // Asked by bundle name, this answers whether the bundle still has a live cached asset;
        // with a.txt collected it has none.
        Assert.False(Manager.IsAssetUse(UiBundle));
    }

    /// <summary>
    /// Each bundle stands for one case: the UI bundle stays because a.txt is alive, the font bundle
    /// because it is resident, and the script bundle goes because it is neither.
    /// </summary>
    [Fact]
    public void ClearUnusedAssBundleCache_SparesResidentAndInUse_UnloadedBundlesAreFetchedAgain()
    {
        var held = Load("UI/a.txt");
        // Passing true as the third argument keeps the bundle's assets out of the cache, so no
        // cached asset can make the bundle count as in use.
        _harness.Await(Manager.LoadAssetBundleAsync(LuaBundle, null, true)).Dispose();
        _harness.Await(Manager.LoadAssetBundleAsync("font/classicyahei_ttf.assetbundle", null, true)).Dispose();
        Manager.SetAssetBundleResident(LuaBundle, false);

        Manager.ClearUnusedAssBundleCache();

        Assert.True(Manager.IsAssetBundleLoaded(UiBundle));
        Assert.True(Manager.IsAssetBundleLoaded("font/classicyahei_ttf.assetbundle"));
        Assert.False(Manager.IsAssetBundleLoaded(LuaBundle));
        // Unloading is logged at error level although it is the expected outcome.
        Assert.Contains(Logger.ErrorPrefix + "清了AB包:" + LuaBundle, Log.Errors);
        var loader = Manager.LoadAssetBundleAsync(LuaBundle);
        Assert.Contains(LuaBundle, Manager.QueuedRequestNames);
        _harness.Await(loader).Dispose();
        Assert.NotNull(Manager.GetAssetBundleCache(LuaBundle));
        GC.KeepAlive(held);
    }

    /// <summary>
    /// The postfix selects by the end of the path, and null selects everything. The second call
    /// adds the missing assets but keeps the live c.json entry, so both lookups give the same
    /// object.
    /// </summary>
    [Fact]
    public void AddAssetCacheByAB_PostfixAndRepeats_OnlyMatchingAndOnlyNew()
    {
        _harness.Await(Manager.LoadAssetBundleAsync(UiBundle, null, true)).Dispose();
        Assert.False(Manager.IsAssetLoaded("UI/a.txt"));

        Manager.AddAssetCacheByAB(UiBundle, ".json", null, false);
        Assert.True(Manager.IsAssetLoaded("UI/c.json"));
        Assert.False(Manager.IsAssetLoaded("UI/a.txt"));
        var json = Manager.GetAssetCache("UI/c.json");
        Manager.AddAssetCacheByAB(UiBundle, null, null, false);
        Assert.Same(json, Manager.GetAssetCache("UI/c.json"));
        Assert.True(Manager.IsAssetLoaded("UI/a.txt"));

        Manager.AddAssetCacheByAB("nowhere.assetbundle", null, null, false);
        Assert.Contains(Logger.ErrorPrefix + "Try to add assets cache from unloaded assetbundle : nowhere.assetbundle", Log.Errors);
    }

    /// <summary>
    /// Nobody awaits the loader after it is disposed, so the manager has to drop it on its own;
    /// otherwise IsProsessRunning would stay true and RunUntil would not succeed.
    /// </summary>
    [Fact]
    public void Dispose_BeforeDone_LeavesTheListAtTheNextStep()
    {
        var loader = Manager.LoadAssetAsync("UI/a.txt")!;
        loader.Dispose();

        Assert.True(_harness.Shell.RunUntil(() => !Manager.IsProsessRunning));
    }

    /// <summary>
    /// Kept out of line so that no temporary in the calling test still refers to the asset when the
    /// collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadAndDrop(string path) => Assert.NotNull(Load(path));
}
