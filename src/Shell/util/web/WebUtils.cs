using System.Collections;
using System.Numerics;
using Quarn;
using Quarn.Assets;
using Quarn.Networking;
using Quarn.Storage;
using Log = Quarn.Logging.Log;

namespace App.UI;

/// <summary>
/// Runs the downloads of the web cache as routines on its own scene object: a cached copy is
/// read from its file instead of the network, a copy fetched over HTTP is kept after delivery.
/// Every failure is logged and reported once, as a null result. Progress callbacks are accepted
/// and never called. Main thread only.
/// </summary>
public sealed partial class WebUtils : SingletonObject<WebUtils>
{
    internal const string UrlMissing = "WebUtils error: url is null!";
    internal const string CachedLine = "本地缓存";

    /// <summary>
    /// Fetches a picture as <see cref="Texture2D"/> or <see cref="Sprite"/> (the whole texture,
    /// centre pivot) or a sound as <see cref="AudioClip"/>; null on failure.
    /// </summary>
    /// <exception cref="ArgumentException">
    /// <typeparamref name="T"/> is another kind, the URL has no dot or the version leads outside the cache.
    /// </exception>
    public void Load<T>(string url, string version = "", Action<T?>? completion = null, Action<float>? progress = null)
        where T : QuarnObject
    {
        if (!IsDecodedKind(typeof(T)))
            throw new ArgumentException($"Load decodes audio clips, sprites and textures, not {typeof(T).Name}; LoadData gives the raw download", nameof(T));
        Fetch(url, version, typeof(T), decode: true, completion is null ? null : r => completion(r as T), CachedLine);
    }

    /// <summary>
    /// Fetches the URL and hands over the download result (bytes, text, and for the picture and
    /// sound kinds the decoded object); null on failure. The result stays readable after the call.
    /// </summary>
    /// <exception cref="ArgumentException">The URL has no dot or the version leads outside the cache.</exception>
    public void LoadData(string url, Type? kind, string version = "", Action<DownloadHandler?>? completion = null, Action<float>? progress = null)
    {
        Logger.Log("sVersion:" + version);
        Fetch(url, version, kind, decode: false, completion is null ? null : r => completion(r as DownloadHandler), "sPath:");
    }

    internal static bool IsDecodedKind(Type? kind) => kind == typeof(AudioClip) || kind == typeof(Sprite) || kind == typeof(Texture2D);

    /// <summary>The one transfer behind the loads: decoded objects for the three kinds when <paramref name="decode"/>, else the download result.</summary>
    internal void Fetch(string url, string? version, Type? kind, bool decode, Action<object?>? completion, string cacheLine)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error(UrlMissing);
            return;
        }
        version ??= "";
        var path = PathTools.CachePath(url, version, createFolder: false);
        if (File.Exists(path))
        {
            Logger.Log("已经本地缓存" + path);
            url = PathTools.GetDownPath(path);
            version = "";
        }
        StartRoutine(Transfer(url, version, kind, decode, completion, cacheLine));
    }

    private static IEnumerator Transfer(string url, string version, Type? kind, bool decode, Action<object?>? completion, string cacheLine)
    {
        var request = WebRequest.Get(url);
        request.DownloadHandler.Dispose();
        request.DownloadHandler = HandlerFor(url, kind);
        try
        {
            yield return request.SendWebRequest();
            if (!Succeeded(request, url))
            {
                completion?.Invoke(null);
                yield break;
            }
            object? result = decode ? Decode(request.DownloadHandler, kind) : request.DownloadHandler;
            if (result is null)
            {
                Log.Error("DownLoadByQuarnWebRequest error:" + $"no {kind?.Name} in the download" + "  url:" + url);
                completion?.Invoke(null);
                yield break;
            }
            // Taken before the callback: a caller that disposes the result must not empty the cached copy.
            var body = request.DownloadHandler.Data;
            // A delivered download result belongs to the caller, who may read it after the callback.
            if (!decode)
                request.DownloadHandler = new DownloadHandlerBuffer();
            completion?.Invoke(result);
            if (url.StartsWith("http", StringComparison.Ordinal))
            {
                var path = PathTools.CachePath(url, version, createFolder: false);
                Logger.Log(cacheLine + path);
                WriteCache(path, body);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private static DownloadHandler HandlerFor(string url, Type? kind)
    {
        if (kind == typeof(AudioClip))
            return new DownloadHandlerAudioClip(url, PathTools.GetSuffix(url).Contains("ogg", StringComparison.Ordinal) ? AudioType.OggVorbis : AudioType.Mpeg);
        if (kind == typeof(Sprite) || kind == typeof(Texture2D))
            return new DownloadHandlerTexture(readable: true);
        return new DownloadHandlerBuffer();
    }

    private static QuarnObject? Decode(DownloadHandler handler, Type? kind)
    {
        if (kind == typeof(AudioClip))
            return (handler as DownloadHandlerAudioClip)?.AudioClip;
        var texture = (handler as DownloadHandlerTexture)?.Texture;
        if (kind == typeof(Sprite) && texture is not null)
            return Sprite.Create(texture, new Vector2(0.5f, 0.5f));
        return texture;
    }

    /// <summary>
    /// True for a complete, successful transfer; otherwise writes the error line. A failed
    /// transfer, an error status, a body cut short and one that does not decode all count as failed.
    /// </summary>
    private static bool Succeeded(WebRequest request, string url)
    {
        if (request.Result == WebRequestResult.Success)
            return true;
        Log.Error("DownLoadByQuarnWebRequest error:" + request.Error + "  url:" + url);
        return false;
    }

    private static void WriteCache(string path, byte[] body)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, stream => stream.Write(body));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("WebUtils: cannot write the cached copy {0}: {1}", path, e.Message);
        }
    }
}
