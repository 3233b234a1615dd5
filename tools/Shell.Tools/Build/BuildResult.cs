using Quarn.Assets;

namespace Shell.Tools.Build;

/// <summary>What a build produced.</summary>
public sealed record BuildResult(
    IReadOnlyList<AssetBundleInfo> Bundles,
    IReadOnlyList<string> Written,
    IReadOnlyList<string> Unchanged,
    IReadOnlyList<string> Warnings,
    byte ScrambleKey);
