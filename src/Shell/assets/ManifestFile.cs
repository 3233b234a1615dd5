using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// The manifest of a manifest bundle read outside the manager: from a file or from the bytes a
/// download gave, opened for no engine and closed again. Thread-safe.
/// </summary>
internal static class ManifestFile
{
    /// <summary>The manifest in the file; null when it is missing, not a bundle or holds no readable manifest (logged by the bundle side).</summary>
    public static AssetBundleManifest? Read(string path, byte key)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // Read as the manager's request reads it: restored when it does not start with the signature.
        return FromBytes(BundleScrambling.Restore(bytes, key));
    }

    /// <summary>The manifest in a manifest bundle's bytes (as stored, never scrambled); null when there is none.</summary>
    public static AssetBundleManifest? FromBytes(byte[]? bytes)
    {
        if (bytes is not { Length: > 0 })
            return null;
        var bundle = AssetBundle.LoadFromMemory(bytes, AssetBundleConfig.AssetBundlesFolderName, null);
        if (bundle is null)
            return null;
        try
        {
            return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        }
        finally
        {
            bundle.Unload(false);
        }
    }
}
