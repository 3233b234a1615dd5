using System.Collections;
using System.Globalization;
using AssetBundles;
using Quarn;

// The switch-over to the new resources and the update notice.
public sealed partial class AssetbundleUpdater
{
    /// <summary>
    /// Puts the staged bundles, the server manifest and the server resource version in force in
    /// one commit, reloads the bundle manager and restarts the script host.
    /// </summary>
    public IEnumerator UpdateFinish()
    {
        UpdateEnd();
        if (hostManifest?.manifest is null)
        {
            // No server manifest arrived (an internal build gives up after one prompt): a version
            // is only ever put in force together with the manifest and bundles it names.
            Logger.LogError("lqt;UpdateFinish;no server manifest; the resources in force ({0}) stay", clientResVersion);
            yield break;
        }
        var version = serverResVersion;
        yield return SwitchOver(hostManifest?.manifestBytes, version, committed =>
        {
            if (committed)
                clientResVersion = version;
            else
                Logger.LogError("lqt;UpdateFinish;the new resources could not be put in force; they are finished at the next launch or downloaded again");
        });
        Logger.Log("lqt;UpdateFinish;更新结束");
    }

    /// <summary>
    /// The switch-over to bundles staged in <see cref="BundleUpdateStaging"/>: closes the bundles
    /// in use, commits the staged set with <paramref name="manifestBytes"/> and
    /// <paramref name="resVersion"/> (told to <paramref name="committed"/>), reloads the bundle
    /// manager and restarts the script host on the new script bundle. The game itself is not
    /// started. Shared by the hot update and the development watch, so both restart alike.
    /// </summary>
    public static IEnumerator SwitchOver(byte[]? manifestBytes, string resVersion, Action<bool> committed)
    {
        ArgumentNullException.ThrowIfNull(committed);
        var manager = Manager;
        // The bundles in use are closed before the files under them change.
        yield return manager.Cleanup();

        // Thousands of renames take tens of milliseconds: they run off the main thread while the
        // screen says it is getting ready. Nothing opens a bundle until Initialize below.
        var commit = Task.Run(() => BundleUpdateStaging.Commit(manifestBytes, resVersion));
        while (!commit.IsCompleted)
            yield return null;
        committed(commit.IsCompletedSuccessfully && commit.Result);

        yield return manager.Initialize();

        var scripts = LaunchServices.Of<ILaunchScripts>(Engine.Current);
        var scriptBundle = scripts.AssetbundleName;
        manager.SetAssetBundleResident(scriptBundle, true);
        var loader = manager.LoadAssetBundleAsync(scriptBundle);
        yield return loader;
        loader.Dispose();

        scripts.Restart();
        scripts.StartHotfix(false);
    }

    /// <summary>Saves the update notice as "update_notice.bytes" when there is one; a failure is ignored.</summary>
    private IEnumerator DownloadUpdateNotice()
    {
        if (string.IsNullOrEmpty(URLSetting.NOTICE_URL))
            yield break;
        var request = Manager.DownloadWebResourceAsync(URLSetting.NOTICE_URL + "?v" + timeStamp.ToString(CultureInfo.InvariantCulture));
        request.MaxBodyLength = UpdateFileLimits.Notice;
        yield return request;
        if (request.error is null)
            GameUtility.SafeWriteAllText(AssetBundleUtility.GetPersistentDataPath(BuildUtils.UpdateNoticeFileName), request.text);
        request.Dispose();
    }
}
