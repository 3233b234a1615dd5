using System.Diagnostics.CodeAnalysis;
using Quarn.Assets;

namespace AssetBundles;

/// <summary>A wait for a bundle: its name, and the bundle once it is loaded.</summary>
[SuppressMessage("Usage", "CA1816", Justification = "Dispose hands the instance back to its pool; no finaliser anywhere in the hierarchy.")]
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string? assetbundleName { get; protected set; }

    public AssetBundle? assetbundle { get; protected set; }

    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
        base.Dispose();
    }
}
