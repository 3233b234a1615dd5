using Quarn.AppServices;

namespace AssetBundles;

/// <summary>
/// Paths and file URLs of bundles, and the names of bundles after the package folders and files
/// they were built from. Joining follows <see cref="Path.Combine(string, string)"/>: an absolute
/// second part replaces the first.
/// </summary>
public static class AssetBundleUtility
{
    // The start of every full asset path.
    private const string PackagePrefix = "Assets/" + AssetBundleConfig.AssetsFolderName + "/";

    private const string AssetsPrefix = "Assets/";
    private const string FileUrlScheme = "file://";

    /// <summary>"iOS" for the iPhone code 8, "Android" for 11; any other code is logged and gives null.</summary>
    public static string? GetPlatformName(int platform)
    {
        switch ((RuntimePlatform)platform)
        {
            case RuntimePlatform.IPhonePlayer:
                return "iOS";
            case RuntimePlatform.Android:
                return "Android";
            default:
                Logger.LogError("Error platform!!!");
                return null;
        }
    }

    /// <summary>The persistent bundle folder, joined with <paramref name="assetPath"/> unless it is null or empty.</summary>
    public static string GetPersistentDataPath(string? assetPath = null) =>
        Join(Path.Combine(Application.PersistentDataPath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

    /// <summary>The streaming bundle folder, joined with <paramref name="assetPath"/> unless it is null or empty.</summary>
    public static string GetStreamingAssetsDataPath(string? assetPath = null) =>
        Join(Path.Combine(Application.StreamingAssetsPath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

    /// <summary>
    /// The package folder joined with <paramref name="sFolderName"/>, then with
    /// <paramref name="assetPath"/> unless it is null or empty. The package folder is read in
    /// place, so <paramref name="wwwUrl"/> adds no scheme.
    /// </summary>
    public static string GetStreamingAssetsFilePath(string? assetPath, bool wwwUrl, string sFolderName) =>
        Join(Path.Combine(Application.StreamingAssetsPath, sFolderName), assetPath);

    /// <summary><see cref="GetPersistentDataPath"/>, as a "file://" URL when <paramref name="wwwUrl"/> is true.</summary>
    public static string GetPersistentFilePath(string? assetPath, bool wwwUrl)
    {
        var path = GetPersistentDataPath(assetPath);
        return wwwUrl ? FileUrlScheme + path : path;
    }

    public static bool CheckPersistentFileExsits(string? filePath) => File.Exists(GetPersistentDataPath(filePath));

    /// <summary>
    /// Where to read a bundle from: the downloaded copy in the persistent folder when there is
    /// one, else the package's copy (never a "file://" URL).
    /// </summary>
    public static string GetAssetBundleFileUrl(string? filePath, bool wwwUrl) =>
        CheckPersistentFileExsits(filePath)
            ? GetPersistentFilePath(filePath, wwwUrl)
            : GetStreamingAssetsFilePath(filePath, false, AssetBundleConfig.AssetBundlesFolderName);

    /// <summary>
    /// The bundle name of a package folder or file, from its package or full asset path: spaces
    /// removed, dots as underscores, ".assetbundle" appended, lower case. Null for null or empty.
    /// </summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
            return null;
        if (assetPath.StartsWith(AssetsPrefix, StringComparison.Ordinal))
            assetPath = AssetsPathToPackagePath(assetPath);
        // Invariant lower case: the build tool names bundles the same way on every machine.
        return (assetPath.Replace(" ", "", StringComparison.Ordinal).Replace('.', '_') + AssetBundleConfig.AssetBundleSuffix)
            .ToLowerInvariant();
    }

    public static string PackagePathToAssetsPath(string assetPath) => PackagePrefix + assetPath;

    public static bool IsPackagePath(string? assetPath) =>
        assetPath is not null && assetPath.StartsWith(PackagePrefix, StringComparison.Ordinal);

    /// <summary>
    /// The package path of a full asset path. A path outside the package folder is logged to the
    /// engine log and returned unchanged.
    /// </summary>
    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (IsPackagePath(assetPath))
            return assetPath[PackagePrefix.Length..];
        Quarn.Logging.Log.Error("Asset path is not a package path!");
        return assetPath;
    }

    private static string Join(string folder, string? assetPath) =>
        string.IsNullOrEmpty(assetPath) ? folder : Path.Combine(folder, assetPath);
}
