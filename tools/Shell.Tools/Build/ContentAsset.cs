using Quarn.Assets;

namespace Shell.Tools.Build;

/// <summary>A content file that becomes one bundle entry.</summary>
internal sealed record ContentAsset(string PackagePath, string FilePath, AssetKind Kind, string? MetaPath, long Size, long ModifiedTicks, long MetaSize, long MetaModifiedTicks)
{
    public string FullAssetPath => BundleAssetResolver.PackagePrefix + PackagePath;

    /// <summary>Size and time of the file and its settings: what the incremental check compares.</summary>
    public string Fingerprint => $"{PackagePath}|{(int)Kind}|{Size}|{ModifiedTicks}|{MetaSize}|{MetaModifiedTicks}";
}
