using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// A data-folder copy of a bundle that does not open, checked against the manifest in force:
/// a damaged copy is deleted so the package's serves when it is the same version; a copy that
/// is the manifest's version and still does not open has no good copy. Main thread; hashes the
/// copy, which only a failed open costs.
/// </summary>
internal static class FailedOpenCheck
{
    /// <param name="expected">The manifest in force's hash of the bundle.</param>
    /// <returns>Whether the package's copy serves now (the damaged copy is gone).</returns>
    public static bool PackageServesAfter(string name, Hash128 expected)
    {
        // A bundle the manifest in force does not list cannot be judged; it stays as it is.
        if (!expected.IsValid)
            return false;
        var key = AESTool.GetKey();
        var path = DataFolderBundles.PathOf(name);
        if (BundleFileHash.Of(path, key) == expected)
        {
            Logger.LogError("lqt;BundleIntegrity;{0} does not open though it is the manifest's version; it waits for the update", name);
            BundleIntegrity.AddMissing(name);
            return false;
        }
        GameUtility.SafeDeleteFile(path);
        var packageServes = DataFolderBundles.ReadPackageManifest(key)?.GetAssetBundleHash(name) == expected;
        Logger.LogError("lqt;BundleIntegrity;damaged;{0};expected={1};deleted after it failed to open;{2}",
            name, expected, packageServes ? "the package's copy serves" : "no good copy until the update downloads it");
        if (!packageServes)
            BundleIntegrity.AddMissing(name);
        return packageServes;
    }
}
