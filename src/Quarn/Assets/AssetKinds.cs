using Quarn.Templates;

namespace Quarn.Assets;

/// <summary>File-name rules shared by the build tool and the loaders.</summary>
public static class AssetKinds
{
    /// <summary>The kind a content file is stored as, chosen by its extension.</summary>
    public static AssetKind FromPath(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".ogg" or ".wav" or ".mp3" => AssetKind.Audio,
            ".ttf" or ".otf" => AssetKind.Font,
            ".prefab" => AssetKind.Template,
            _ => AssetKind.Text,
        };
    }

    /// <summary>The asset type an entry of this kind loads as when no type is asked for.</summary>
    public static Type NaturalType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Template => typeof(Template),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => typeof(TextAsset),
    };

    /// <summary>Asset name of a full asset path: the file name without its last extension.</summary>
    public static string NameOf(string assetPath)
    {
        var file = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
