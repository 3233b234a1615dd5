using System.Collections;
using System.Security.Cryptography;
using AssetBundles;
using Quarn.Assets;

// The download run and its per-frame pump: at most five bundles in flight, each checked against
// the server manifest's hash and staged (BundleUpdateStaging) until the switch-over.
public sealed partial class AssetbundleUpdater
{
    /// <summary>Corrupt copies of one bundle after which the run stops and offers a fresh one.</summary>
    public const int MAX_CORRUPT_COPIES = 3;

    // Corrupt copies per bundle in the current run.
    private readonly Dictionary<string, int> _corruptCopies = new(StringComparer.Ordinal);

    /// <summary>
    /// Pumps until the queue is empty. When the run stops with bundles still queued, prompts
    /// and, after the tap, runs again with what is left.
    /// </summary>
    public IEnumerator StartUpdate()
    {
        while (true)
        {
            downloadingRequest.Clear();
            _corruptCopies.Clear();
            isDownloading = true;
            hasError = false;
            while (isDownloading)
                yield return null;
            if (needDownloadList.Count == 0)
                yield break;
            NoticeTip.Instance.ShowOneButtonTip(NetworkErrorTitle, "游戏更新失败，请确认网络已经连接！", RetryText, null);
            yield return NoticeTip.Instance.WaitForResponse();
        }
    }

    protected override void Update()
    {
        if (!isDownloading)
            return;

        // Names that failed this frame go back to the queue after the refill, so none is asked
        // for again in the frame it failed.
        List<string>? again = null;
        for (var i = downloadingRequest.Count - 1; i >= 0; i--)
        {
            var request = downloadingRequest[i];
            if (!request.IsDone())
                continue;
            downloadingRequest.RemoveAt(i);
            var name = request.assetbundleName;
            if (request.error is { } error)
            {
                Logger.LogError("Error when downloading file : " + name + "\n from url : " + request.url + "\n err : " + error);
                (again ??= []).Add(name);
            }
            else
            {
                Logger.Log("Finish downloading file : " + name + "\n from url : " + request.url);
                if (Stage(request))
                    finishedDownloadCount++;
                else
                    (again ??= []).Add(name);
            }
            request.Dispose();
        }

        while (!hasError && downloadingRequest.Count < MAX_DOWNLOAD_NUM && needDownloadList.Count > 0)
        {
            var name = needDownloadList[^1];
            needDownloadList.RemoveAt(needDownloadList.Count - 1);
            var request = Manager.DownloadAssetFileAsync(name, false);
            if (request is null)
            {
                // No server to ask: no retry in this run can succeed.
                needDownloadList.Add(name);
                hasError = true;
                break;
            }
            // Five bundles of a megabyte each are milliseconds of MD5: hashed off the main thread.
            request.HashesBody = true;
            downloadingRequest.Add(request);
        }
        if (again is not null)
            needDownloadList.AddRange(again);

        if (downloadingRequest.Count == 0 && (hasError || needDownloadList.Count == 0))
            isDownloading = false;

        ShowProgress(DownloadProgress());
    }

    private float DownloadProgress()
    {
        if (totalDownloadCount <= 0)
            return 0f;
        var total = (float)totalDownloadCount;
        var p = finishedDownloadCount / total;
        foreach (var request in downloadingRequest)
            p += request.Progress() / total;
        return p;
    }

    /// <summary>
    /// Stages a downloaded bundle when the MD5 of its restored bytes is the server manifest's
    /// hash. A corrupt copy is logged and not staged; the third of one bundle stops the run.
    /// </summary>
    /// <returns>Whether the bundle is staged.</returns>
    private bool Stage(ResourceWebRequester request)
    {
        var name = request.assetbundleName;
        var expected = hostManifest?.GetAssetBundleHash(name) ?? default;
        // The requester restored, wrote and hashed its copy off the main thread: that copy is
        // checked and moved into the staging as it is. Without it, the body is restored here.
        var written = request.WrittenHash;
        byte[]? plain = null;
        var actual = written?.Hash ?? ContentHash(plain = AESTool.DeCryByte(request.bytes ?? []));
        if (actual != expected)
        {
            var copies = _corruptCopies.GetValueOrDefault(name) + 1;
            _corruptCopies[name] = copies;
            Logger.LogError("lqt;CorruptDownload;{0};expected={1};actual={2};copy={3}", name, expected, actual, copies);
            if (copies >= MAX_CORRUPT_COPIES)
                hasError = true;
            return false;
        }
        return plain is null
            ? BundleUpdateStaging.Adopt(name, request.TempFilePath)
            : BundleUpdateStaging.Write(name, plain);
    }

    // The build's content hash: MD5 of the plain bundle file. It detects damage in transit; the
    // manifest's signature is what makes the hashes trustworthy.
#pragma warning disable CA5351
    private static Hash128 ContentHash(byte[] plain) => Hash128.FromBytes(MD5.HashData(plain));
#pragma warning restore CA5351
}
