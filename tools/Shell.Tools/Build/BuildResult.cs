using Quarn.Assets;

namespace Shell.Tools.Build;

/// <summary>What a build produced.</summary>
/// <param name="Bundles">Every bundle, as the server folder's manifest lists them.</param>
public sealed record BuildResult(
    IReadOnlyList<AssetBundleInfo> Bundles,
    IReadOnlyList<string> Written,
    IReadOnlyList<string> Unchanged,
    IReadOnlyList<string> Warnings,
    byte ScrambleKey)
{
    /// <summary>The bundles only the server folder has (a "folder update" or "files update" marker), in ordinal order.</summary>
    public IReadOnlyList<string> UpdateOnlyBundles { get; init; } = [];
}
