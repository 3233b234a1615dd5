using System.Collections;
using System.Globalization;
using AssetBundles;
using Quarn;
using Quarn.Networking;

// The download run and its per-frame pump: at most five bundles in flight, each checked against
// the server manifest's hash and staged (BundleUpdateStaging) until the switch-over. A bundle that
// fails waits before it is asked for again, and its third failure in a run ends the run.
public sealed partial class AssetbundleUpdater
{
    /// <summary>Failures of one bundle in a run (failed transfers, damaged copies, failed writes) after which the run stops and offers a fresh one.</summary>
    public const int MAX_BUNDLE_FAILURES = 3;

    // Failures per bundle in the current run.
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);

    // Failed bundles waiting out their back-off, with the time they may be asked for again.
    private readonly List<(string Name, double Due)> _backingOff = [];

    // Bundles whose download was cut off part-way: the key their file is restored with, so the next
    // attempt goes on from what arrived instead of from the start.
    private readonly Dictionary<string, byte> _partialKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _partialLengths = new(StringComparer.Ordinal);

    // A write failed for want of room: the run stops and the dialog says so.
    private bool _diskFull;

    /// <summary>
    /// Pumps until the queue is empty. When the run stops with bundles still queued, prompts
    /// and, after the tap, runs again with what is left and fresh failure counts.
    /// </summary>
    public IEnumerator StartUpdate()
    {
        while (true)
        {
            downloadingRequest.Clear();
            _failures.Clear();
            _backingOff.Clear();
            _diskFull = false;
            isDownloading = true;
            hasError = false;
            while (isDownloading)
                yield return null;
            if (needDownloadList.Count == 0)
                yield break;
            if (_diskFull)
            {
                var needed = SumSizes(_sizes, needDownloadList);
                yield return ShowNoSpace(needed * 1024, FreeSpaceOf(AssetBundleUtility.GetPersistentDataPath()));
                yield return WaitForFreeSpace(needed);
                continue;
            }
            NoticeTip.Instance.ShowOneButtonTip(NetworkErrorTitle, "游戏更新失败，请确认网络已经连接！", RetryText, null);
            yield return NoticeTip.Instance.WaitForResponse();
        }
    }

    /// <summary>Seconds a bundle waits before it is asked for again after its <paramref name="failures"/>-th failure: 1, 2, 4, …</summary>
    internal static double RetryDelaySeconds(int failures) => Math.Pow(2, Math.Max(0, failures - 1));

    protected override void Update()
    {
        if (!isDownloading)
            return;

        for (var i = downloadingRequest.Count - 1; i >= 0; i--)
        {
            var request = downloadingRequest[i];
            if (!request.IsDone())
                continue;
            downloadingRequest.RemoveAt(i);
            try
            {
                Collect(request);
            }
            finally
            {
                request.Dispose();
            }
        }

        var now = Time.UnscaledTime;
        for (var i = _backingOff.Count - 1; i >= 0; i--)
        {
            if (_backingOff[i].Due > now)
                continue;
            needDownloadList.Add(_backingOff[i].Name);
            _backingOff.RemoveAt(i);
        }

        while (!hasError && downloadingRequest.Count < MAX_DOWNLOAD_NUM && needDownloadList.Count > 0)
        {
            var name = needDownloadList[^1];
            needDownloadList.RemoveAt(needDownloadList.Count - 1);
            if (StartDownload(name) is { } started)
                downloadingRequest.Add(started);
        }

        if (downloadingRequest.Count == 0 && (hasError || (needDownloadList.Count == 0 && _backingOff.Count == 0)))
        {
            // What still waits belongs to the next run.
            needDownloadList.AddRange(_backingOff.Select(b => b.Name));
            _backingOff.Clear();
            isDownloading = false;
        }

        ShowProgress(DownloadProgress());
    }

    private ResourceWebRequester? StartDownload(string name)
    {
        ResourceWebRequester? request;
        try
        {
            request = Manager.DownloadAssetFileAsync(name, false);
        }
        catch (InvalidOperationException e)
        {
            // Never lose the name: it is a failure of that bundle like any other.
            Logger.LogError("Error when downloading file : " + name + "\n err : " + e.Message);
            Failed(name);
            return null;
        }
        if (request is null)
        {
            // No server to ask: no retry in this run can succeed.
            needDownloadList.Add(name);
            hasError = true;
            return null;
        }
        // Streamed into its staged file, restored and hashed on the way: nothing of it in memory,
        // no hashing on the main thread, and a cut-off transfer goes on from what arrived.
        var partial = BundleUpdateStaging.PartialPath(name);
        var resume = _partialKeys.TryGetValue(name, out var key) && File.Exists(partial) ? key : (byte?)null;
        if (resume is not null)
            Logger.Log("lqt;DownloadResume;{0};from={1}", name, new FileInfo(partial).Length);
        request.StreamTo(partial, resume);
        return request;
    }

    private void Collect(ResourceWebRequester request)
    {
        var name = request.assetbundleName;
        var (length, key, writeError) = request.Streamed;
        if (request.error is { } error)
        {
            Logger.LogError("Error when downloading file : " + name + "\n from url : " + request.url + "\n err : " + error);
            if (DownloadHandlerFile.IsDiskFull(writeError))
            {
                _diskFull = true;
                hasError = true;
                needDownloadList.Add(name);
                return;
            }
            var before = _partialLengths.GetValueOrDefault(name);
            if (key is { } restoredWith)
            {
                // This attempt wrote into the file: what it holds now is what a resume goes on from.
                _partialKeys[name] = restoredWith;
                _partialLengths[name] = length;
            }
            else if (error.StartsWith("HTTP/1.1 416", StringComparison.Ordinal) || error.StartsWith("Unusable partial answer", StringComparison.Ordinal))
            {
                ForgetPartial(name);
            }
            // A transfer that brought bytes is no failure: on a link that breaks now and then the
            // bundle still arrives, piece by piece, one attempt a second at most.
            if (key is not null && length > before)
                _backingOff.Add((name, Time.UnscaledTime + RetryDelaySeconds(1)));
            else
                Failed(name);
            return;
        }
        Logger.Log("Finish downloading file : " + name + "\n from url : " + request.url);
        _partialKeys.Remove(name);
        _partialLengths.Remove(name);
        if (Stage(request))
        {
            finishedDownloadCount++;
            return;
        }
        ForgetPartial(name);
        Failed(name);
    }

    // The next attempt starts from nothing: what the file holds is not trusted any more.
    private void ForgetPartial(string name)
    {
        _partialKeys.Remove(name);
        _partialLengths.Remove(name);
        GameUtility.SafeDeleteFile(BundleUpdateStaging.PartialPath(name));
    }

    // A failure of one bundle: it waits out its back-off, or, at its last failure, stops the run.
    private void Failed(string name)
    {
        var failures = _failures.GetValueOrDefault(name) + 1;
        _failures[name] = failures;
        if (failures >= MAX_BUNDLE_FAILURES)
        {
            Logger.LogError("lqt;DownloadFailed;{0};failures={1};the run stops", name, failures);
            needDownloadList.Add(name);
            hasError = true;
            return;
        }
        var delay = RetryDelaySeconds(failures);
        Logger.Log("lqt;DownloadRetry;{0};failures={1};again in {2} s", name, failures, delay.ToString(CultureInfo.InvariantCulture));
        _backingOff.Add((name, Time.UnscaledTime + delay));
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
    /// hash. A corrupt copy is logged and not staged.
    /// </summary>
    /// <returns>Whether the bundle is staged.</returns>
    private bool Stage(ResourceWebRequester request)
    {
        var name = request.assetbundleName;
        var expected = hostManifest?.GetAssetBundleHash(name) ?? default;
        // The download streamed into its file, restored and hashed on the way: that file is
        // checked and moved into the staging as it is. The manifest's hashes detect damage in
        // transit; its signature is what makes them trustworthy.
        if (request.WrittenHash is not { } written || written.Hash != expected)
        {
            Logger.LogError("lqt;CorruptDownload;{0};expected={1};actual={2};copy={3}", name, expected, request.WrittenHash?.Hash, _failures.GetValueOrDefault(name) + 1);
            return false;
        }
        return BundleUpdateStaging.Adopt(name, request.TempFilePath);
    }
}
