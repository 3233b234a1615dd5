/*
 * Checks which bundles an engine lists as loaded, depending on whether it was named as owner when
 * they were loaded. Loads run on a fresh worker thread through OnWorker, and the results are then
 * looked up from the test thread. Each test instance owns one headless host, created before the
 * test and disposed after it.
 */
using Quarn.Assets;
using Quarn.Hosting;

namespace Quarn.Tests.Assets;

public sealed class LoadedBundlesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static byte[] Bundle()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/AssetsPackage/Config/a.txt", AssetKind.Text, new byte[] { 1, 2, 3 });
        return writer.ToArray();
    }

    // A fresh thread: it has no engine of its own, as a bundle manager's worker would not.
    private static T OnWorker<T>(Func<T> work)
    {
        // Join returns only once the lambda has assigned result, so the read below cannot run too
        // early.
        T result = default!;
        var worker = new Thread(() => result = work());
        worker.Start();
        worker.Join();
        return result;
    }

    [Fact]
    public void LoadFromMemory_OnAWorker_ListedForTheNamedOwnerOnly()
    {
        var owned = OnWorker(() => AssetBundle.LoadFromMemory(Bundle(), "owned", _host.Engine))!;
        var ownerless = OnWorker(() => AssetBundle.LoadFromMemory(Bundle(), "ownerless"))!;

        Assert.Same(_host.Engine, owned.Owner);
        Assert.Null(ownerless.Owner);
        // Equality over the whole list, so an ownerless bundle appearing here would fail the test
        // too.
        Assert.Equal([owned], AssetBundle.GetAllLoadedAssetBundles());
        owned.Unload(false);
        Assert.Empty(LoadedBundles.For(_host.Engine).ToArray());
        ownerless.Unload(false);
    }

    [Fact]
    public void LoadFromMemory_OwnerDisposed_Throws()
    {
        var gone = new HeadlessHost();
        gone.Dispose();

        Assert.Throws<ObjectDisposedException>(() => AssetBundle.LoadFromMemory(Bundle(), "late", gone.Engine));
    }
}
