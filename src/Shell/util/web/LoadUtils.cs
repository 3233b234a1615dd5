using System.Numerics;
using Quarn.Assets;
using Quarn.Networking;
using Quarn.UI.Widgets;
using Log = Quarn.Logging.Log;

namespace App.UI;

/// <summary>What the scripts and the update screen call for web downloads, packaged sprites and cached archives.</summary>
public static class LoadUtils
{
    /// <summary>
    /// Sprites, textures and audio clips arrive decoded; any other kind, or none, as the
    /// download result. Null on failure.
    /// </summary>
    /// <exception cref="ArgumentException">The URL has no dot or the version leads outside the cache.</exception>
    public static void GetNetResource(string url, Type? kind, string version = "", Action<object?>? completion = null) =>
        WebUtils.Ins.Fetch(url, version, kind, decode: WebUtils.IsDecodedKind(kind), completion, WebUtils.CachedLine);

    /// <summary>The download result (bytes, text, decoded picture or sound for those kinds); null on failure.</summary>
    public static void GetNetWorkData(string url, Type? kind, string version = "", Action<DownloadHandler?>? completion = null) =>
        WebUtils.Ins.LoadData(url, kind, version, completion);

    public static void LoadFile(string url, string suffix = "", bool forceDownload = false, Action<string?>? completion = null,
        Action<float>? progress = null, Action? afterWrite = null) =>
        WebUtils.Ins.LoadFile(url, suffix, forceDownload, completion, progress, afterWrite);

    public static void LoadFileMustCallBack(string url, string suffix = "", bool forceDownload = false, Action<string?>? completion = null,
        Action<float>? progress = null, Action? afterWrite = null, Action? onError = null) =>
        WebUtils.Ins.LoadFileMustCallBack(url, suffix, forceDownload, completion, progress, afterWrite, onError);

    /// <summary>
    /// A sprite over the whole downloaded picture with the pivot at (pivot, pivot); null (logged)
    /// when the download holds no picture. A plain download's bytes are decoded here.
    /// </summary>
    public static Sprite? InitSprite(DownloadHandler result, float pivot = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(result);
        string? error = null;
        var texture = result is DownloadHandlerTexture pictures ? pictures.Texture : Texture2D.Decode(result.Data, true, out error);
        if (texture is null)
        {
            Logger.LogError("InitSprite: the download holds no picture {0}", error ?? result.DecodeError ?? "");
            return null;
        }
        return Sprite.Create(texture, new Vector2(pivot, pivot));
    }

    /// <summary>
    /// Sets the image's sprite to the sprite called <paramref name="name"/> among those cut from the
    /// packaged picture at <paramref name="path"/> (a package path, with or without its extension,
    /// looked up in the open bundles); the last match wins, no match changes nothing.
    /// </summary>
    public static void SetChildImage(Image image, string path, string name)
    {
        ArgumentNullException.ThrowIfNull(image);
        var sprites = PackagedSprites.Load(path ?? "");
        if (sprites.Count == 0)
        {
            Log.Error("SetChildImage url error:" + path);
            return;
        }
        foreach (var sprite in sprites)
        {
            if (sprite.Name == name)
                image.Sprite = sprite;
        }
    }

    /// <summary>
    /// Extracts the cached copy of an archive into the target folder, without the archive's own
    /// top folder. False when there is no cached copy, the archive is not a readable zip, or any
    /// file of it could not be extracted (refused or damaged entries are logged and skipped).
    /// </summary>
    /// <exception cref="ArgumentException">The target folder is empty, or the URL has no dot or names a file outside the cache.</exception>
    public static bool Decompress(string url, string targetFolder) => ZipExtraction.Extract(url, targetFolder);
}
