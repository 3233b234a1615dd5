using System.Text;
using System.Text.Json;

namespace Quarn.Assets;

/// <summary>Turns the bytes of a bundle entry into an asset of its natural type.</summary>
internal static class AssetDecoder
{
    public static QuarnObject? Decode(BundleEntry entry, byte[] bytes)
    {
        var name = AssetKinds.NameOf(entry.Name);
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
                return new Font(bytes) { Name = name };
            case AssetKind.Template:
                return DecodeTemplate(entry, bytes, name);
            case AssetKind.Manifest:
                var manifest = AssetBundleManifest.FromBytes(bytes, out var manifestError);
                if (manifest is null)
                    Log.Error($"AssetBundle: manifest '{entry.Name}' does not parse: {manifestError}");
                return manifest;
            default:
                return new TextAsset(bytes) { Name = name };
        }
    }

    private static Template? DecodeTemplate(BundleEntry entry, byte[] bytes, string name)
    {
        try
        {
            var template = Template.Parse(TextAsset.DecodeUtf8(bytes));
            template.Name = name;
            return template;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            Log.Error($"AssetBundle: template '{entry.Name}' does not parse: {e.Message}");
            return null;
        }
    }
}
