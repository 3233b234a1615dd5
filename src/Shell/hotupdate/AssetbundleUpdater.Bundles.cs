using System.Collections;
using System.Globalization;
using AssetBundles;

// The bundle update: server manifest, download list, consent, then the pump (.Pump.cs) and the
// switch-over (.Finish.cs). Sizes are in .Sizes.cs.
public sealed partial class AssetbundleUpdater
{
    public const int MAX_DOWNLOAD_NUM = 5;
    public const int UPDATE_SIZE_LIMIT = 1;

    public Manifest? localManifest;
    public Manifest? hostManifest;
    public List<string> needDownloadList = [];
    public List<ResourceWebRequester> downloadingRequest = [];
    /// <summary>Kilobytes to download; summed in 64 bits, so no number of large bundles wraps it.</summary>
    public long downloadSize;
    public int totalDownloadCount;
    public int finishedDownloadCount;
    public bool isDownloading;
    public bool hasError;

    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>The bundle update: download list, sizes, consent, downloads, switch-over, notice.</summary>
    public IEnumerator CheckGameUpdate(bool isInternal)
    {
        Logger.Log("Resource download url : " + URLSetting.SERVER_RESOURCE_URL);
        if (UpdateSignature.Required && _release is null)
        {
            // Only a verified release record says which manifest to trust.
            Logger.LogError("CheckGameUpdate: no verified release record; nothing is updated");
            yield break;
        }
        // Whatever an earlier run staged is not part of this update.
        BundleUpdateStaging.Clear();
        _partialKeys.Clear();
        _partialLengths.Clear();
        yield return CheckIfNeededUpdate(isInternal);
        GameLaunch.LogTakeTime("CheckGameUpdate;CheckIfNeededUpdate");

        DropUnusableNames();
        if (needDownloadList.Count == 0)
        {
            Logger.Log("No resources to update...");
            yield return UpdateFinish();
            yield break;
        }

        yield return GetDownloadAssetBundlesSize();
        GameLaunch.LogTakeTime("CheckGameUpdate;GetDownloadAssetBundlesSize");
        yield return WaitForFreeSpace(downloadSize);

        if (ShowUpdatePrompt(downloadSize) || isInternal)
        {
            NoticeTip.Instance.ShowTwoButtonTip("更新提示",
                string.Format(CultureInfo.InvariantCulture, "有新版本可供更新(文件大小{0})", KBSizeToString(downloadSize)),
                "确定", "取消", null, () => AssetBundleManager.QuitApp(0));
            // After "取消" the application is already quitting; the routine goes on regardless.
            yield return NoticeTip.Instance.WaitForResponse();
        }

        ShowTip("正在更新资源...");
        ResetProgress();
        totalDownloadCount = needDownloadList.Count;
        finishedDownloadCount = 0;
        Logger.Log(totalDownloadCount.ToString(CultureInfo.InvariantCulture) + " resources to update...");
        yield return StartUpdate();

        GameLaunch.LogTakeTime("CheckGameUpdate;StartUpdate");
        SetSlider(1f);
        yield return UpdateFinish();
        GameLaunch.LogTakeTime("CheckGameUpdate;UpdateFinish");

        yield return DownloadUpdateNotice();
    }

    /// <summary>Loads the server manifest and lists the bundles that are missing here or differ.</summary>
    public IEnumerator CheckIfNeededUpdate(bool isInternal)
    {
        localManifest = Manager.curManifest;
        hostManifest = new Manifest();
        var name = isInternal ? hostManifest.AssetbundleName : hostManifest.AssetbundleName + CacheBuster();
        yield return DownloadHostManifest(name, isInternal);
        needDownloadList = localManifest.CompareTo(hostManifest);
        AddMissingBundles();
    }

    // Bundles the launch found damaged with no good copy: the same hash on both sides, so the
    // comparison alone would never fetch them again.
    private void AddMissingBundles()
    {
        if (hostManifest?.manifest is not { } server)
            return;
        var listed = new HashSet<string>(needDownloadList, StringComparer.Ordinal);
        var onServer = new HashSet<string>(server.GetAllAssetBundles(), StringComparer.Ordinal);
        foreach (var name in BundleIntegrity.MissingBundles)
        {
            if (!onServer.Contains(name))
                Logger.LogError("CheckGameUpdate: {0} has no good copy here and the server has none either", name);
            else if (listed.Add(name))
                needDownloadList.Add(name);
        }
    }

    /// <summary>
    /// Downloads the server manifest into <see cref="hostManifest"/>: with a key it must be the
    /// one the release record names, and in any case a bundle holding a manifest. Anything else
    /// prompts and tries again after the tap; an internal build gives up after one prompt and
    /// keeps the manifest empty, so nothing is put in force.
    /// </summary>
    public IEnumerator DownloadHostManifest(string downloadManifestUrl, bool isInternal)
    {
        hostManifest ??= new Manifest();
        while (true)
        {
            ResourceWebRequester? request = null;
            string? error = null;
            yield return DownloadChecked(downloadManifestUrl, hostManifest.AssetbundleName, true, UpdateFileLimits.Manifest, _release?.Manifest,
                (r, e) => (request, error) = (r, e));
            if (error is null)
            {
                var bundle = request!.assetbundle;
                hostManifest.LoadFromAssetbundle(bundle);
                bundle?.Unload(false);
                // A page or an empty answer with status 200 is no manifest, and must never count as "nothing to update".
                if (hostManifest.manifest is null)
                    error = bundle is null ? "the answer is not a bundle" : "the bundle holds no manifest";
            }
            if (error is not null)
            {
                yield return ShowCheckFailed();
                Logger.LogError("Download host manifest :  " + downloadManifestUrl + "\n from url : " + request?.url + "\n err : " + error);
                request?.Dispose();
                if (isInternal)
                    yield break;
                continue;
            }
            hostManifest.manifestBytes = request!.bytes;
            request.Dispose();
            yield break;
        }
    }

    // Empty names are dropped as the list is built; a name that would leave the bundle folder
    // is no bundle this installation will write.
    private void DropUnusableNames()
    {
        for (var i = needDownloadList.Count - 1; i >= 0; i--)
        {
            var name = needDownloadList[i];
            if (string.IsNullOrEmpty(name))
            {
                needDownloadList.RemoveAt(i);
            }
            else if (!BundleNameGuard.IsSafe(name))
            {
                Logger.LogError("CheckGameUpdate: refused the bundle name '{0}' of the server manifest: it would leave the bundle folder", name);
                needDownloadList.RemoveAt(i);
            }
        }
    }

    private string CacheBuster() => "?v" + timeStamp.ToString(CultureInfo.InvariantCulture);
}
