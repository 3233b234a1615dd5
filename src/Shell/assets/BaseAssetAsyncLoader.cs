using System.Diagnostics.CodeAnalysis;
using Quarn;

namespace AssetBundles;

/// <summary>A wait for an asset: the asset once loaded, or null.</summary>
[SuppressMessage("Usage", "CA1816", Justification = "Dispose hands the instance back to its pool; no finaliser anywhere in the hierarchy.")]
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public QuarnObject? asset { get; protected set; }

    public override void Dispose()
    {
        asset = null;
        base.Dispose();
    }
}
