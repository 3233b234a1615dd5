/*
 * Decodes the stored bytes of one bundle entry into an asset, choosing the decoder by the entry's
 * kind. Decode derives the asset name from the entry path, lets DecodeKind build the asset, then
 * records the package path on assets that are references. Textures, audio, templates and manifests
 * that do not decode are logged under the full entry name and come back as null.
 */
using System.Text;
using System.Text.Json;
using Quarn.Logging;
using Quarn.Templates;

namespace Quarn.Assets;

/// <summary>Turns the bytes of a bundle entry into an asset of its natural type.</summary>
internal static class AssetDecoder
{
    public static QuarnObject? Decode(BundleEntry entry, byte[] bytes)
    {
        var name = AssetKinds.NameOf(entry.Name);
        var asset = DecodeKind(entry, bytes, name);
        // Null fails this test, so a failed decode goes straight to the return.
        if (asset is IAssetReference)
            SetAssetPath(asset, PackagePathOf(entry.Name));
        return asset;
    }

    /// <summary>
    /// The prefix match is case-sensitive; a path without the prefix is kept whole.
    /// </summary>
    private static string PackagePathOf(string fullPath) =>
        fullPath.StartsWith(BundleAssetResolver.PackagePrefix, StringComparison.Ordinal) ? fullPath[BundleAssetResolver.PackagePrefix.Length..] : fullPath;

    /// <summary>
    /// Matches on concrete types, so a new IAssetReference type needs its own case here or its path
    /// stays unset.
    /// </summary>
    private static void SetAssetPath(QuarnObject asset, string path)
    {
        switch (asset)
        {
            case TextAsset t: t.AssetPath = path; break;
            case Texture2D t: t.AssetPath = path; break;
            case AudioClip a: a.AssetPath = path; break;
            case Font f: f.AssetPath = path; break;
            case Template t: t.AssetPath = path; break;
        }
    }

    private static QuarnObject? DecodeKind(BundleEntry entry, byte[] bytes, string name)
    {
        switch (entry.Kind)
        {
            case AssetKind.Texture:
                var texture = Texture2D.Decode(bytes, SpriteMeta.Parse(entry.Meta).Readable, out var imageError);
                if (texture is null)
                    Log.Error($"AssetBundle: texture '{entry.Name}' does not decode: {imageError}");
                else
                    texture.Name = name;
                return texture;
            case AssetKind.Audio:
                var clip = AudioClip.Decode(bytes, name, out var audioError);
                if (clip is null)
                    Log.Error($"AssetBundle: audio clip '{entry.Name}' does not decode: {audioError}");
                return clip;
            case AssetKind.Font:
                return new Font(bytes, name);
            case AssetKind.Template:
                return DecodeTemplate(entry, bytes, name);
            case AssetKind.Manifest:
                var manifest = AssetBundleManifest.FromBytes(bytes, out var manifestError);
                if (manifest is null)
                    Log.Error($"AssetBundle: manifest '{entry.Name}' does not parse: {manifestError}");
                return manifest;
            // Text and any kind without a case end here, in step with the fallback of
            // AssetKinds.NaturalType.
            default:
                return new TextAsset(bytes, name);
        }
    }

    private static Template? DecodeTemplate(BundleEntry entry, byte[] bytes, string name)
    {
        // Only the listed exception types count as a bad template; others reach the caller.
        try
        {
            return Template.Parse(TextAsset.DecodeUtf8(bytes), name);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            Log.Error($"AssetBundle: template '{entry.Name}' does not parse: {e.Message}");
            return null;
        }
    }
}
