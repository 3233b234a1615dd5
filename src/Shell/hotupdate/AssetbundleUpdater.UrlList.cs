using System.Collections;
using System.Text;
using AssetBundles;
using GameChannel;
using NSGameConfig;
using Quarn.AppServices;

// The update configuration: the update server's reply (or the local server of an internal
// build) and the server copies of the version files.
public sealed partial class AssetbundleUpdater
{
    /// <summary>Setting with the local resource server's base URL of an internal build; replaces the packaged file when not empty.</summary>
    public const string LocalServerUrlSetting = "local_server_url";

    /// <summary>Fetches the update configuration from the update server until a reply can be read, then the server versions.</summary>
    public IEnumerator OutnetGetUrlList()
    {
        // A loop rather than the retry calling itself: the same prompts and requests, no nesting per tap.
        while (true)
        {
            var channel = ChannelManager.instance;
            var args = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "package={0}&app_version={1}&res_version={2}&notice_version={3}",
                channel.channelName, channel.appVersion, clientResVersion, channel.noticeVersion);
            Dictionary<string, string>? urlList = null;
            yield return Fetch(URLSetting.START_UP_URL, Encoding.UTF8.GetBytes(args), UpdateFileLimits.Configuration, (body, error) =>
            {
                if (body is null)
                    Logger.LogError("Get url list for args {0} with err : {1}", args, error);
                else
                    urlList = ReadObject(body);
            });
            if (urlList is null)
            {
                Logger.LogError("Get url list for args {0} with err : {1}", args, "Deserialize url list null!");
                yield return ShowCheckFailed();
                continue;
            }
            if (UnusableResourceUrl(urlList) is { } why)
            {
                // Read as a local path, such a value would make the update copy files of this device.
                Logger.LogError("Get url list for args {0} with err : {1}", args, why);
                yield return ShowCheckFailed();
                continue;
            }
            ApplyUrlList(urlList);
            break;
        }
        yield return DownloadServerVersions();
    }

    /// <summary>With a key the signed release record, otherwise the two version files.</summary>
    private IEnumerator DownloadServerVersions()
    {
        if (UpdateSignature.Required)
        {
            yield return DownloadReleaseRecord();
            yield break;
        }
        yield return DownloadLocalServerAppVersion();
        yield return DownloadLocalServerResVersion();
    }

    /// <summary>The local resource server of an internal build: no whitelist, notice, report or login endpoints.</summary>
    public IEnumerator InternalGetUrlList()
    {
        string? baseUrl = AppSettings.Get(LocalServerUrlSetting, "").Trim();
        if (baseUrl.Length > 0)
        {
            Logger.Log("lqt;InternalGetUrlList;setting " + LocalServerUrlSetting + " replaces " + AssetBundleConfig.AssetBundleServerUrlFileName);
        }
        else
        {
            var request = AssetBundleManager.Instance.RequestAssetFileAsync(AssetBundleConfig.AssetBundleServerUrlFileName, true);
            yield return request;
            baseUrl = request.error is null ? request.text : null;
            if (request.error is { } error)
                Logger.LogError("lqt;InternalGetUrlList;no local server: " + AssetBundleConfig.AssetBundleServerUrlFileName + ": " + error);
            request.Dispose();
        }
        // Without a base the URLs stay unset: a relative "AssetBundles/" would read local files instead.
        if (!string.IsNullOrEmpty(baseUrl))
        {
            var channel = ChannelManager.instance;
            if (!channel.IsGooglePlay())
                URLSetting.APP_DOWNLOAD_URL = baseUrl + channel.GetProductName() + ".apk";
            URLSetting.SERVER_RESOURCE_URL = baseUrl + BuildUtils.AssetBundlesName + "/";
        }
        yield return DownloadServerVersions();
    }

    public IEnumerator DownloadLocalServerAppVersion() =>
        DownloadServerVersion(BuildUtils.AppVersionFileName, version => serverAppVersion = version);

    public IEnumerator DownloadLocalServerResVersion() =>
        DownloadServerVersion(BuildUtils.ResVersionFileName, version => serverResVersion = version);

    /// <summary>Picks the package and resource URLs meant for this build and whitelist state out of the reply.</summary>
    public void GetApkAndResInfoByType(IReadOnlyDictionary<string, string> urlList)
    {
        var suffix = UpdateKeySuffix();
        GetApkAndResInfo(urlList, "apk_url_" + suffix, "res_url_" + suffix);
    }

    public static void GetApkAndResInfo(IReadOnlyDictionary<string, string> urlList, string apkKey, string resKey)
    {
        ArgumentNullException.ThrowIfNull(urlList);
        if (urlList.TryGetValue(apkKey, out var apk) && apk.Length > 0)
            URLSetting.APP_DOWNLOAD_URL = apk;
        if (urlList.TryGetValue(resKey, out var res) && res.Length > 0)
            URLSetting.SERVER_RESOURCE_URL = res;
    }

    /// <summary>Why the reply's resource URL for this build cannot be used (it is no http or https URL), or null.</summary>
    internal string? UnusableResourceUrl(IReadOnlyDictionary<string, string> urlList)
    {
        var key = "res_url_" + UpdateKeySuffix();
        if (!urlList.TryGetValue(key, out var url) || url.Length == 0 || IsHttpUrl(url))
            return null;
        return key + " is '" + url + "', not an http or https URL";
    }

    internal static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme is "http" or "https" && url.Host.Length > 0;

    private string UpdateKeySuffix() => GameConfig.sChanneUpdateName + (m_bWhiteListUpdate ? "_Android_WhiteList" : "_Android");

    // In the order of the reply's table: later keys see what earlier ones set. With a key the
    // versions come from the signed release record only: the reply merely says where it is.
    private void ApplyUrlList(Dictionary<string, string> urlList)
    {
        var signed = UpdateSignature.Required;
        if (urlList.TryGetValue("serverlist_url", out var serverList))
            URLSetting.SERVER_LIST_URL = serverList;
        if (urlList.TryGetValue("verifying_url", out var login))
            URLSetting.LOGIN_URL = login;
        if (urlList.TryGetValue("logserver_url", out var report))
            URLSetting.REPORT_ERROR_URL = report;
        if (!signed && urlList.TryGetValue("new_Apk_version", out var app) && app.Length > 0)
            serverAppVersion = app;
        if (!signed && urlList.TryGetValue("res_version", out var res) && res.Length > 0)
            serverResVersion = res;
        if (urlList.TryGetValue("notice_version", out var notice) && notice.Length > 0)
        {
            ChannelManager.instance.noticeVersion = notice;
            GameUtility.SafeWriteAllText(noticeVersionPath, notice);
        }
        if (urlList.TryGetValue("notice_url", out var noticeUrl) && noticeUrl.Length > 0)
            URLSetting.NOTICE_URL = noticeUrl;
        GetApkAndResInfoByType(urlList);
    }

    /// <summary>
    /// The server copy of a version file into <paramref name="take"/> (unsigned updates only). A
    /// failed download prompts once and keeps the version as it is.
    /// </summary>
    private IEnumerator DownloadServerVersion(string fileName, Action<string> take)
    {
        ResourceWebRequester? request = null;
        string? failure = null;
        yield return DownloadChecked(fileName, fileName, false, UpdateFileLimits.VersionFile, null, (r, e) => (request, failure) = (r, e));
        if (failure is not null)
        {
            yield return ShowCheckFailed();
            var name = request?.assetbundleName ?? fileName;
            var url = request?.url ?? URLSetting.SERVER_RESOURCE_URL + fileName;
            Logger.LogError("Download :  " + name + "\n from url : " + url + "\n err : " + failure);
        }
        else
        {
            take((request!.text ?? "").Trim().Replace("\r", "", StringComparison.Ordinal));
        }
        request?.Dispose();
    }
}
