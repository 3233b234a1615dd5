namespace AssetBundles;

/// <summary>
/// For every asset, the bundle that holds it, read from the asset path mapping file
/// ("bundle,package path" per line). Keys compare exactly: ordinal, case-sensitive, untrimmed.
/// </summary>
public sealed class AssetsPathMapping
{
    public readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);

    /// <summary>Bundle name to the package paths of its assets, in file order, each once.</summary>
    public readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);

    public readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);

    /// <summary>Returned for bundles the file does not name; shared, so callers must not add to it.</summary>
    public readonly List<string> emptyList = [];

    public AssetsPathMapping()
    {
        AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName)!;
    }

    /// <summary>Full asset path of the mapping file inside its bundle.</summary>
    public string AssetName { get; }

    /// <summary>The bundle holding the mapping file, named after it: "assetsmap_bytes.assetbundle".</summary>
    public string AssetbundleName { get; }

    /// <summary>
    /// Fills the maps from the mapping file's text, replacing what they held. Empty lines are
    /// skipped; a line with fewer than two fields is logged and skipped; fields after the second
    /// are ignored. A package path on a second line is a broken file: it is logged and parsing
    /// stops there, keeping the lines before it.
    /// </summary>
    public void Initialize(string? content)
    {
        pathLookup.Clear();
        assetsLookup.Clear();
        assetbundleLookup.Clear();
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("ResourceNameMap empty!!");
            return;
        }
        // Only CR LF pairs end lines; a lone CR stays part of its line.
        var lines = content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            var fields = line.Split(AssetBundleConfig.CommonMapPattren);
            if (fields.Length < 2)
            {
                Logger.LogError("splitArr length < 2 : " + line);
                continue;
            }
            var bundle = fields[0];
            var path = fields[1];
            if (pathLookup.ContainsKey(path))
            {
                Logger.LogError("AssetsMap: package path {0} appears again on line {1}; the lines from there on are ignored", path, i + 1);
                return;
            }
            pathLookup.Add(path, new ResourcesMapItem(bundle, path));
            assetbundleLookup.Add(path, bundle);
            if (!assetsLookup.TryGetValue(bundle, out var assets))
            {
                assets = [];
                assetsLookup.Add(bundle, assets);
            }
            // No membership test: the stop above lets each path in once, so no list can hold it twice.
            assets.Add(path);
        }
    }

    /// <summary>
    /// The bundle and package path of a mapped package path; both null and false when it is not
    /// mapped (letter case counts).
    /// </summary>
    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        if (!pathLookup.TryGetValue(assetPath, out var item))
            return false;
        assetbundleName = item.assetbundleName;
        assetName = item.assetName;
        return true;
    }

    /// <summary>Package paths of the bundle's assets; the shared <see cref="emptyList"/> for a bundle the file does not name.</summary>
    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetsLookup.TryGetValue(assetbundleName, out var assets) ? assets : emptyList;

    /// <summary>The bundle of a package path; null when it is not mapped.</summary>
    public string? GetAssetBundleName(string assetName) => assetbundleLookup.GetValueOrDefault(assetName);
}
