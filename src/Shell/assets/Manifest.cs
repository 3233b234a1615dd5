using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// The bundle manifest of a build (every bundle with its hash and dependencies), read from the
/// manifest bundle "AssetBundles". Until one is loaded every query answers "nothing": 0, an
/// empty array, the all-zero hash.
/// </summary>
public sealed class Manifest
{
    // Written beside the manifest and moved over it, so a failed write leaves the old one whole.
    private const string SavingSuffix = ".saving";

    /// <summary>The loaded manifest; null until <see cref="LoadFromAssetbundle"/> succeeds.</summary>
    public AssetBundleManifest? manifest;

    /// <summary>The manifest bundle file as downloaded, for <see cref="SaveToDiskCahce"/>.</summary>
    public byte[]? manifestBytes;

    public readonly string[] emptyStringArray = [];

    /// <summary>File name of the manifest bundle.</summary>
    public string AssetbundleName => AssetBundleConfig.AssetBundlesFolderName;

    public AssetBundleManifest? assetbundleManifest => manifest;

    /// <summary>Number of bundles; 0 without a manifest.</summary>
    public int Length => manifest?.Count ?? 0;

    /// <summary>
    /// Loads the manifest asset from the open manifest bundle. A null bundle, or one without a
    /// readable manifest, is logged and leaves the current manifest in place. The caller may
    /// unload the bundle afterwards; the manifest stays alive.
    /// </summary>
    public void LoadFromAssetbundle(AssetBundle? assetbundle)
    {
        if (assetbundle is null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        var loaded = assetbundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (loaded is null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle: bundle {0} holds no readable {1}; the manifest is unchanged",
                assetbundle.Name, AssetBundleManifest.AssetName);
            return;
        }
        manifest = loaded;
    }

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

    /// <summary>Every bundle the given one needs, transitively; empty for an unknown bundle or without a manifest.</summary>
    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    /// <summary>The bundle's content hash; the all-zero hash for an unknown bundle or without a manifest.</summary>
    public Hash128 GetAssetBundleHash(string name) => manifest?.GetAssetBundleHash(name) ?? default;

    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    /// <summary>
    /// Stores <see cref="manifestBytes"/> as the manifest bundle of the persistent bundle folder,
    /// where <see cref="AssetBundleUtility.GetAssetBundleFileUrl"/> finds it from then on. No bytes
    /// or zero bytes write nothing. A failure is logged and leaves the previous file as it was.
    /// </summary>
    public void SaveToDiskCahce()
    {
        if (manifestBytes is not { Length: > 0 } bytes)
            return;
        var path = AssetBundleUtility.GetPersistentDataPath(AssetbundleName);
        var saving = path + SavingSuffix;
        if (!GameUtility.SafeWriteAllBytes(saving, bytes))
        {
            GameUtility.SafeDeleteFile(saving);
            return;
        }
        try
        {
            if (File.Exists(path))
                File.SetAttributes(path, FileAttributes.Normal);
            File.Move(saving, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Manifest SaveToDiskCahce: cannot replace {0}: {1}", path, e.Message);
            GameUtility.SafeDeleteFile(saving);
        }
    }

    /// <summary>
    /// Called on the local manifest with the server's: the server's bundles that are missing
    /// here or whose hash differs, in the server's order. Every server bundle when no local
    /// manifest is loaded; none when the server's is missing. Bundles only here are not reported.
    /// </summary>
    public List<string> CompareTo(Manifest? otherManifest)
    {
        var result = new List<string>();
        if (otherManifest?.manifest is not { } server)
            return result;
        var serverNames = server.GetAllAssetBundles();
        if (manifest is not { } local)
        {
            result.AddRange(serverNames);
            return result;
        }
        // A set instead of a scan of the local list per server bundle: manifests hold thousands.
        var localNames = new HashSet<string>(local.GetAllAssetBundles(), StringComparer.Ordinal);
        foreach (var name in serverNames)
        {
            if (!localNames.Contains(name))
            {
                Logger.Log("lqt;CompareTo;本地没有资源;" + name);
                result.Add(name);
            }
            else if (local.GetAssetBundleHash(name) != server.GetAssetBundleHash(name))
            {
                Logger.Log("lqt;CompareTo;对文件hash对比;" + name);
                result.Add(name);
            }
        }
        return result;
    }
}
