using System.Collections;
using Quarn.AppServices;
using Quarn.Templates;

/// <summary>
/// Stands in for the asset bundle manager. Packaged files are plain files of the package's bundle
/// folder, so they are read directly; everything that needs bundles is not available.
/// </summary>
public sealed class UnavailableBundles : ILaunchBundles
{
    public void CleanABTmp() => StandIn.NotAvailable("AssetBundleManager.CleanABTmp");

    public IEnumerator Initialize()
    {
        StandIn.NotAvailable("AssetBundleManager.Initialize");
        yield break;
    }

    public void SetAssetBundleResident(string assetbundleName, bool resident) =>
        StandIn.NotAvailable("AssetBundleManager.SetAssetBundleResident");

    public IEnumerator LoadAssetBundle(string assetbundleName)
    {
        StandIn.NotAvailable("AssetBundleManager.LoadAssetBundleAsync");
        yield break;
    }

    public IEnumerator LoadTemplate(string assetPath, Action<Template?> done)
    {
        StandIn.NotAvailable("AssetBundleManager.LoadAssetAsync");
        done(null);
        yield break;
    }

    public IEnumerator ReadPackagedText(string fileName, Action<string?> done)
    {
        done(GameUtility.SafeReadAllText(Path.Combine(Application.StreamingAssetsPath, BuildUtils.AssetBundlesName, fileName)));
        yield break;
    }
}
