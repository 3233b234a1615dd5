using Quarn.Assets;

namespace App.UI;

/// <summary>
/// All sprites of a packaged picture. Packaged assets live in bundles here, so the open bundles
/// of the calling engine stand in for the application's resources folder.
/// </summary>
internal static class PackagedSprites
{
    /// <summary>
    /// The sprites cut from the picture at the package path (or full asset path), in the bundle's
    /// order; the path may leave out the extension, as resource paths do. Empty when no open bundle holds it.
    /// </summary>
    public static List<Sprite> Load(string path)
    {
        var result = new List<Sprite>();
        if (path.Length == 0)
            return result;
        var full = path.StartsWith("Assets/", StringComparison.Ordinal) ? path : BundleAssetResolver.PackagePrefix + path;
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            var name = bundle.Contains(full) ? full : bundle.GetAllAssetNames().FirstOrDefault(n => WithoutExtension(n) == full);
            if (name is null)
                continue;
            result.AddRange(bundle.LoadAssetWithSubAssets(name, typeof(Sprite)).OfType<Sprite>());
            if (result.Count > 0)
                break;
        }
        return result;
    }

    private static string WithoutExtension(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot > name.LastIndexOf('/') ? name[..dot] : name;
    }
}
