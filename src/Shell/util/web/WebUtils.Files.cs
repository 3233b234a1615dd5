using System.Collections;
using Quarn.Networking;
using Log = Quarn.Logging.Log;

namespace App.UI;

public sealed partial class WebUtils
{
    /// <summary>
    /// Fetches a text file: the completion gets the text, then a copy fetched over HTTP is kept
    /// and after-write runs. The suffix only gives the cached copy a kind when the URL has none;
    /// the fetch uses the URL unchanged. A failure is logged and nothing else happens.
    /// </summary>
    /// <exception cref="ArgumentException">URL and suffix have no dot, or name a file outside the cache.</exception>
    public void LoadFile(string url, string suffix = "", bool forceDownload = false, Action<string?>? completion = null,
        Action<float>? progress = null, Action? afterWrite = null) =>
        FetchFile(url, suffix, forceDownload, completion, afterWrite, onError: null);

    /// <summary>As <see cref="LoadFile"/>, and a failure runs on-error once.</summary>
    /// <exception cref="ArgumentException">URL and suffix have no dot, or name a file outside the cache.</exception>
    public void LoadFileMustCallBack(string url, string suffix = "", bool forceDownload = false, Action<string?>? completion = null,
        Action<float>? progress = null, Action? afterWrite = null, Action? onError = null) =>
        FetchFile(url, suffix, forceDownload, completion, afterWrite, onError);

    private void FetchFile(string url, string suffix, bool forceDownload, Action<string?>? completion, Action? afterWrite, Action? onError)
    {
        suffix ??= "";
        // Without a URL there is nothing to fetch, whatever the suffix says.
        if (string.IsNullOrEmpty(url))
        {
            Log.Error(UrlMissing);
            return;
        }
        var path = PathTools.CachePath(url + suffix, null, createFolder: false);
        var source = File.Exists(path) && !forceDownload ? PathTools.GetDownPath(path) : url;
        StartRoutine(TransferFile(source, path, completion, afterWrite, onError));
    }

    private static IEnumerator TransferFile(string url, string cachePath, Action<string?>? completion, Action? afterWrite, Action? onError)
    {
        var request = WebRequest.Get(url);
        try
        {
            yield return request.SendWebRequest();
            if (!Succeeded(request, url))
            {
                onError?.Invoke();
                yield break;
            }
            var body = request.DownloadHandler.Data;
            var text = request.DownloadHandler.Text;
            completion?.Invoke(text);
            Logger.Log("uwr.downloadHandler.text:" + text);
            if (url.StartsWith("http", StringComparison.Ordinal))
                WriteCache(cachePath, body);
            afterWrite?.Invoke();
        }
        finally
        {
            request.Dispose();
        }
    }
}
