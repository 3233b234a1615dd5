using System.Collections;
using System.Globalization;
using System.Text.Json;
using AssetBundles;
using GameChannel;
using NSGameConfig;
using Quarn;
using Quarn.AppServices;
using Quarn.Networking;

// The update check: whitelist, local versions, update configuration, server versions, decision, game start.
public sealed partial class AssetbundleUpdater
{
    public const string WhitelistPath = "/user/hotupdate?sDeviceId=";

    private const int HttpTimeOutSeconds = 10;
    private const string NetworkErrorTitle = "网络错误";
    private const string CheckFailedText = "检测更新失败，请确认网络已经连接！";
    private const string RetryText = "重试";

    public string clientAppVersion = "";
    public string clientResVersion = "";
    public string serverAppVersion = "";
    public string serverResVersion = "";
    public bool needDownloadGame;
    public bool needUpdateGame;
    public bool m_bWhiteListUpdate;

    /// <summary>Starts the update check on this screen.</summary>
    public void StartCheckUpdate() => StartRoutine(CheckUpdateOrDownloadGame());

    public IEnumerator CheckUpdateOrDownloadGame()
    {
        Logger.Log("lqt;CheckUpdateOrDownloadGame;1");
        yield return CheckCanHotupdate();
        yield return InitLocalVersion();
        GameLaunch.LogTakeTime("InitLocalVersion");
        yield return InitSDK();
        GameLaunch.LogTakeTime("InitSDK");
        serverAppVersion = clientAppVersion;
        serverResVersion = clientResVersion;
        ShowVersion(clientResVersion);
        var isInternal = ChannelManager.instance.IsInternalVersion();
        Logger.Log("lqt;is inter nal version : " + (isInternal ? "True" : "False"));
        yield return GetUrlListAndCheckUpdate(isInternal);
        if (needDownloadGame)
        {
            NoticeTip.Instance.ShowOneButtonTip("游戏下载", "需要下载新的游戏版本！", "确定", null);
            yield return NoticeTip.Instance.WaitForResponse();
            // The package path ends the check: the new package is installed, the game not started.
            yield return DownloadGame();
            yield break;
        }
        if (needUpdateGame)
            yield return CheckGameUpdate(isInternal);
        yield return StartGame();
    }

    /// <summary>Asks the whitelist service whether this device takes whitelist updates.</summary>
    public IEnumerator CheckCanHotupdate()
    {
        // The identifier is the platform's own (not escaped), as the whitelist service expects it.
        var url = "http://" + GameConfig.sHotUpdateIp + WhitelistPath + Device.UniqueIdentifier;
        Logger.Log("CheckCanHotupdate;" + url);
        var whitelisted = false;
        yield return Fetch(url, null, UpdateFileLimits.WhitelistReply, (body, error) =>
        {
            if (body is null)
            {
                Logger.LogError("CheckCanHotupdate :热更白名单; {0}", error);
                return;
            }
            if (ReadObject(body) is not { } reply)
            {
                // Valid JSON that is no object, or no JSON at all: no answer, so not whitelisted.
                Logger.LogError("CheckCanHotupdate :热更白名单; {0}", "reply is not a JSON object");
                return;
            }
            if (reply.TryGetValue("nCanHotupdate", out var value))
            {
                Logger.Log("CheckCanHotupdate;热更白名单;" + value);
                whitelisted = value == "1";
            }
        });
        m_bWhiteListUpdate = whitelisted;
    }

    /// <summary>The versions in force and the notice version last received.</summary>
    public IEnumerator InitLocalVersion()
    {
        var channel = ChannelManager.instance;
        clientAppVersion = channel.appVersion;
        clientResVersion = channel.resVersion;
        var notice = GameUtility.SafeReadAllText(noticeVersionPath);
        channel.noticeVersion = string.IsNullOrEmpty(notice) ? "1.0.0" : notice;
        yield break;
    }

    /// <summary>A placeholder: the scripts initialise the SDK themselves.</summary>
    public IEnumerator InitSDK()
    {
        yield break;
    }

    /// <summary>Fetches the configuration the internal or the normal way, then decides what the check does.</summary>
    public IEnumerator GetUrlListAndCheckUpdate(bool isInternalVersion)
    {
        yield return isInternalVersion ? InternalGetUrlList() : OutnetGetUrlList();
        if (isInternalVersion && ChannelManager.instance.IsGooglePlay())
        {
            needDownloadGame = false;
            Quarn.Logging.Log.Error("No support for local server download game for GooglePlay now !!!");
        }
        else if (BuildUtils.CheckIsNewVersion(clientAppVersion, serverAppVersion) > 1)
        {
            needDownloadGame = true;
        }
        // A refused release record leaves nothing to update from, not even on an internal build.
        // Bundles the launch found without a good copy are fetched again at the same version.
        var missing = BundleIntegrity.MissingBundles.Count;
        needUpdateGame = !_releaseRefused && (isInternalVersion || BuildUtils.CheckIsNewVersion(clientResVersion, serverResVersion) > 0 || missing > 0);
        if (missing > 0)
            Logger.Log("lqt;CheckUpdate;{0} bundles have no good copy on this device: the bundle update fetches them", missing);
        Logger.Log(
            "SERVER_LIST_URL = " + URLSetting.SERVER_LIST_URL + "\n"
            + "LOGIN_URL = " + URLSetting.LOGIN_URL + "\n"
            + "REPORT_ERROR_URL = " + URLSetting.REPORT_ERROR_URL + "\n"
            + "NOTIFY_URL = " + URLSetting.NOTICE_URL + "\n"
            + "APP_DOWNLOAD_URL = " + URLSetting.APP_DOWNLOAD_URL + "\n"
            + "SERVER_RESOURCE_ADDR = " + URLSetting.SERVER_RESOURCE_URL + "\n"
            + "noticeVersion = " + ChannelManager.instance.noticeVersion + "\n"
            + "serverAppVersion = " + serverAppVersion + "\n"
            + "serverResVersion = " + serverResVersion + "\n");
    }

    /// <summary>Starts the game scripts after the check.</summary>
    public IEnumerator StartGame()
    {
        var scripts = LaunchServices.Of<ILaunchScripts>(Engine.Current);
        Logger.Log("lqt;StartGame;1");
        AssetBundleManager.Instance.SetAssetBundleResident(scripts.ConfigAssetbundleName, true);
        Logger.clientVerstion = clientAppVersion;
        // A bundle update has moved the client version to the server's.
        ChannelManager.instance.resVersion = clientResVersion;
        Logger.Log("lqt;StartGame;clientAppVersion = {0},serverResVersion = {1}", clientAppVersion, serverResVersion);
        scripts.StartGame(GameObject);
        Logger.Log("lqt;StartGame;2");
        ObjectPoolCleaner.Instance.Startup();
        Logger.Log("lqt;StartGame;3");
        if (NoticeTip.HasInstance)
            NoticeTip.Instance.DestroySelf();
        UpdateEnd();
        Logger.Log("lqt;StartGame;4");
        GameLaunch.RaiseGameStarted();
        yield break;
    }

    /// <summary>
    /// Sends one request through the script HTTP client (a plain GET, as a post without header
    /// fields goes out) and waits until its handler ran: <paramref name="done"/> gets the trimmed
    /// body, or null and why there is none. A reply over <paramref name="maxLength"/> bytes is a failure.
    /// </summary>
    private static IEnumerator Fetch(string url, byte[]? body, long maxLength, Action<string?, string> done)
    {
        var finished = false;
        try
        {
            SimpleHttp.newInstance.StartHttp(new HttpInfo
            {
                url = url,
                type = HTTP_TYPE.POST,
                byteData = body,
                timeOut = HttpTimeOutSeconds,
                maxBodyLength = maxLength,
                callbackDel = request =>
                {
                    try
                    {
                        Answer(request, done);
                    }
                    finally
                    {
                        finished = true;
                    }
                },
            });
        }
        catch (ArgumentException e)
        {
            // A URL the client refuses never gets a reply: the handler runs here instead.
            done(null, e.Message);
            finished = true;
        }
        while (!finished)
            yield return null;
    }

    private static void Answer(WebRequest? request, Action<string?, string> done)
    {
        if (request is null)
            done(null, "www null");
        else if (!string.IsNullOrEmpty(request.Error))
            done(null, request.Error);
        else if (request.DownloadHandler.Data.Length == 0)
            done(null, "bytes length 0");
        else
            done(request.DownloadHandler.Text.Trim(), "");
    }

    /// <summary>
    /// The reply as key to value text, or null when it is no JSON object. Numbers keep their
    /// decimal form, booleans read "True"/"False", nested values their JSON text; a key whose
    /// value is null is left out, as if absent.
    /// </summary>
    internal static Dictionary<string, string>? ReadObject(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (ValueText(property.Value) is { } value)
                    values[property.Name] = value;
                else
                    values.Remove(property.Name);
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? ValueText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number when value.TryGetInt64(out var whole) => whole.ToString(CultureInfo.InvariantCulture),
        JsonValueKind.Number when value.TryGetDecimal(out var number) => number.ToString(CultureInfo.InvariantCulture),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => value.GetRawText(),
    };

    private static IEnumerator ShowCheckFailed()
    {
        NoticeTip.Instance.ShowOneButtonTip(NetworkErrorTitle, CheckFailedText, RetryText, null);
        yield return NoticeTip.Instance.WaitForResponse();
    }
}
