using System.Collections;
using AssetBundles;

// The files of the resource server that say what an update takes. With a key in the package the
// signed release record decides both versions and vouches for the manifest, the size file and the
// package by their digests; no unsigned value decides anything. Without a key (development) the
// version files are taken as they are.
public sealed partial class AssetbundleUpdater
{
    // The verified record of this check; null without a key, or when the server's is older than what is in force.
    private ReleaseRecord? _release;

    // The server's record was older than the resources in force: nothing of that release is taken.
    private bool _releaseRefused;

    /// <summary>The verified release record this check goes by; null without a key or when it was refused as older.</summary>
    public ReleaseRecord? Release
    {
        get => _release;
        internal set => _release = value;
    }

    /// <summary>
    /// Fetches "release.json" and its signature until a record arrives that verifies under the
    /// package's key and reads as a record; every failure is the retry prompt, never a fall-back
    /// to an unsigned value. A record older than the resources in force is refused: no update.
    /// </summary>
    public IEnumerator DownloadReleaseRecord()
    {
        while (true)
        {
            ResourceWebRequester? request = null;
            string? failure = null;
            yield return Manager.DownloadSignedFile(ReleaseRecord.FileName + CacheBuster(), ReleaseRecord.FileName, ReleaseRecord.MaxLength, (r, e) => (request, failure) = (r, e));
            ReleaseRecord? record = null;
            if (failure is null)
            {
                record = ReleaseRecord.TryParse(request!.bytes ?? [], out var why);
                if (record is null)
                    failure = "not a release record: " + why;
            }
            if (record is null)
            {
                yield return ShowCheckFailed();
                Logger.LogError("Download :  " + ReleaseRecord.FileName + "\n from url : " + (request?.url ?? URLSetting.SERVER_RESOURCE_URL + ReleaseRecord.FileName) + "\n err : " + failure);
                request?.Dispose();
                continue;
            }
            request!.Dispose();
            TakeRelease(record);
            yield break;
        }
    }

    private void TakeRelease(ReleaseRecord record)
    {
        if (BuildUtils.CheckIsNewVersion(record.ResVersion, clientResVersion) > 0)
        {
            // A stale copy (a cache serving yesterday's file) or a replay: older content never replaces newer.
            Logger.LogError("lqt;ReleaseRecord;refused: its resources {0} are older than the {1} in force; nothing of it is taken",
                record.ResVersion, clientResVersion);
            _release = null;
            _releaseRefused = true;
            return;
        }
        Logger.Log("lqt;ReleaseRecord;app_version = {0}, res_version = {1}", record.AppVersion, record.ResVersion);
        _release = record;
        _releaseRefused = false;
        serverAppVersion = record.AppVersion;
        serverResVersion = record.ResVersion;
    }

    /// <summary>
    /// Downloads <paramref name="requestName"/> from the resource server, at most
    /// <paramref name="maxLength"/> bytes, and checks it against <paramref name="expected"/> when
    /// given (<paramref name="fileName"/> names it in the log). <paramref name="done"/> gets the
    /// request (the caller disposes it; null without a server URL) and why it cannot be used, or
    /// null when it can.
    /// </summary>
    private static IEnumerator DownloadChecked(string requestName, string fileName, bool manifest, long maxLength, FileDigest? expected, Action<ResourceWebRequester?, string?> done)
    {
        var request = Manager.DownloadAssetFileAsync(requestName, manifest);
        if (request is null)
        {
            done(null, "no resource server URL");
            yield break;
        }
        request.MaxBodyLength = maxLength;
        yield return request;
        var failure = request.error;
        if (failure is null && expected is { } digest && digest.Mismatch(FileDigest.Of(request.bytes ?? [])) is { } why)
        {
            failure = why;
            Logger.LogError("lqt;UpdateSignature;" + fileName + ": " + why);
        }
        done(request, failure);
    }
}
