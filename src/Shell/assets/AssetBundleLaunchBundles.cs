/*
 * Turns the manager's pooled loaders and requests into coroutines for the launch. A loading step
 * yields its loader until it is done, takes the result and disposes the loader. Callbacks run
 * last, with null for a failure.
 */
using System.Collections;
using Quarn.Templates;

namespace AssetBundles;

/// <summary>The launch's bundle steps, served by the asset bundle manager of the running engine.</summary>
public sealed class AssetBundleLaunchBundles : ILaunchBundles
{
    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    public bool IsReady => AssetBundleManager.HasInstance && Manager.IsInitialized;

    public void CleanABTmp()
    {
        AssetBundleManager.CleanABTmp();
        // Before any version or manifest is read: an interrupted switch-over is finished, an
        // interrupted download dropped.
        BundleUpdateStaging.Recover();
    }

    public IEnumerator Initialize() => Manager.Initialize();

    public void SetAssetBundleResident(string assetbundleName, bool resident) => Manager.SetAssetBundleResident(assetbundleName, resident);

    /// <summary>
    /// Ends normally even when the load fails: the manager caches a null entry, which counts as
    /// loaded.
    /// </summary>
    public IEnumerator LoadAssetBundle(string assetbundleName)
    {
        var loader = Manager.LoadAssetBundleAsync(assetbundleName);
        yield return loader;
        loader.Dispose();
    }

    public IEnumerator LoadTemplate(string assetPath, Action<Template?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var loader = Manager.LoadAssetAsync(assetPath, typeof(Template));
        if (loader is null)
        {
            done(null);
            yield break;
        }
        yield return loader;
        // Read before Dispose hands the loader back to its pool; an asset of another type gives
        // null.
        var template = loader.asset as Template;
        loader.Dispose();
        done(template);
    }

    public IEnumerator ReadPackagedText(string fileName, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // True looks only in the package, ignoring a downloaded copy; an unfinished request of the
        // same name makes this throw.
        var request = Manager.RequestAssetFileAsync(fileName, true);
        yield return request;
        var text = request.error is null ? request.text : null;
        request.Dispose();
        done(text);
    }
}
