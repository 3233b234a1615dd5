using Quarn.Templates;

namespace Quarn.Assets;

/// <summary>
/// Resolves the asset references of templates ({"asset": "&lt;package path&gt;"}) from the
/// bundles that are open. Installed as <see cref="Template.AssetResolver"/> when the first
/// bundle opens, unless something else set the resolver before.
/// </summary>
public static class BundleAssetResolver
{
    /// <summary>The folder that package paths are relative to inside bundles.</summary>
    public const string PackagePrefix = "Assets/AssetsPackage/";

    private static int s_installed;

    /// <summary>Loads the asset from the first open bundle that holds it; null when none does.</summary>
    public static QuarnObject? Resolve(string path, Type type)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var full = path.StartsWith("Assets/", StringComparison.Ordinal) ? path : PackagePrefix + path;
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (!bundle.Contains(full))
                continue;
            if (bundle.LoadAsset(full, type) is { } asset)
                return asset;
        }
        return null;
    }

    internal static void InstallIfUnset()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
            Template.AssetResolver ??= Resolve;
    }
}
