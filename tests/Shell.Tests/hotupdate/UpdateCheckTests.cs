/*
 * Runs the whole update check against a loopback server and follows its decisions: which resource
 * server is used, which versions count, and whether a package, a bundle update or neither is
 * needed. The first class uses a channel that asks the update host for a configuration reply; the
 * second uses an internal channel that takes its URLs from a local server setting or a packaged
 * file. A test registers its answers before Start, steps frames until the game starts or the
 * dialog shows, and taps to retry. URLSetting, ChannelManager and the dialog are global state that
 * the fixture and the check share.
 */
using System.Text;
using AssetBundles;
using GameChannel;
using Quarn.AppServices;
using Quarn.Logging;
using Shell.Testing;
using Shell.Tests.Launch;
using Shell.Tools.UpdateServer;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// Checks on a public channel, where the whitelist and configuration services are asked. No key is
/// trusted here, so plain version files count.
/// </summary>
public sealed class UpdateCheckTests : IDisposable
{
    private const string CheckFailed = "检测更新失败，请确认网络已经连接！";

    private readonly UpdateCheckFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Check_FullReply_AppliesKeysVersionFileWinsAndStartsGame()
    {
        _f.Serve(UpdateCheckFixture.WhitelistPath, "{\"nCanHotupdate\":0}");
        // The reply says 1.0.3 and the version file says 1.0.4 with a line break. The file is read
        // later and wins, and its line break must be gone from the result.
        _f.ServeUpdate(_f.Reply(
            "\"serverlist_url\":\"http://list/\",\"verifying_url\":\"http://login/\",\"logserver_url\":\"http://report/\","
            + "\"new_Apk_version\":\"1.0.0\",\"res_version\":\"1.0.3\",\"notice_version\":\"2.0.1\",\"notice_url\":\"http://notice/\","
            + "\"apk_url_OnlineQelt_Android\":\"http://pkg/\""), res: "1.0.4\r\n");
        _f.Start();

        _f.RunUntilStarted();

        var u = _f.Updater;
        Assert.Equal(("1.0.0", "1.0.4"), (u.serverAppVersion, u.serverResVersion));
        // Resources go from 1.0.0 to 1.0.4, which calls for a bundle update; the app version is
        // unchanged, which rules out a package.
        Assert.True(u.needUpdateGame);
        Assert.False(u.needDownloadGame || u.m_bWhiteListUpdate);
        // Compared by position, so both lists must keep the same order.
        Assert.Equal(
            ["http://list/", "http://login/", "http://report/", "http://notice/", "http://pkg/", _f.ResourceUrl],
            [URLSetting.SERVER_LIST_URL, URLSetting.LOGIN_URL, URLSetting.REPORT_ERROR_URL, URLSetting.NOTICE_URL, URLSetting.APP_DOWNLOAD_URL, URLSetting.SERVER_RESOURCE_URL]);
        Assert.Equal("2.0.1", ChannelManager.instance.noticeVersion);
        // The notice version is kept on disk as well as in memory.
        Assert.Equal("2.0.1", File.ReadAllText(_f.NoticeVersionFile));
        Assert.Equal("版本号: 1.0.0", u.m_oVersionNumber!.Value);
        // The configuration goes out as a plain GET; the whitelist query carries this installation's identifier.
        var config = _f.Server.Requests.Single(r => r.Path == UpdateCheckFixture.ConfigPath);
        Assert.Equal(("GET", 0), (config.Method, config.Bytes.Length));
        Assert.Contains(UpdateCheckFixture.WhitelistPath + "?sDeviceId=" + Device.UniqueIdentifier, _f.Asked);
        Assert.True(_f.Log.Has("CheckCanHotupdate;热更白名单;0"));
        Assert.True(_f.Log.Has("lqt;is inter nal version : False"));
        Assert.True(_f.Log.Has("SERVER_LIST_URL = http://list/\nLOGIN_URL = http://login/\nREPORT_ERROR_URL = http://report/\n"
            + "NOTIFY_URL = http://notice/\nAPP_DOWNLOAD_URL = http://pkg/\nSERVER_RESOURCE_ADDR = " + _f.ResourceUrl + "\n"
            + "noticeVersion = 2.0.1\nserverAppVersion = 1.0.0\nserverResVersion = 1.0.4\n"));
        // Only the marks starting with "Init" are compared, which pins both their order and that
        // each occurs once.
        Assert.Equal(["InitLocalVersion", "InitSDK"], _f.Log.Marks().Where(m => m.StartsWith("Init", StringComparison.Ordinal)));
    }

    [Fact]
    public void StartGame_EndsTheCheck_ScriptsStartedDialogGoneScreenEnded()
    {
        _f.ServeUpdate(_f.Reply());
        _f.Start();

        _f.RunUntilStarted();

        var lines = _f.Log.Lines.ToList();
        string[] steps = ["lqt;StartGame;1", "lqt;StartGame;clientAppVersion = 1.0.0,serverResVersion = 1.0.0", "lqt;StartGame;2", "lqt;StartGame;3", "lqt;StartGame;4"];
        // Finds the first log line ending in each step; a missing line gives -1.
        var at = steps.Select(s => lines.FindIndex(l => l.EndsWith(s, StringComparison.Ordinal))).ToArray();
        // Needed before the order check, because a leading -1 would still count as sorted.
        Assert.All(at, i => Assert.True(i >= 0));
        // Sorting the positions must change nothing, which means the steps were logged in the
        // listed order.
        Assert.Equal(at.Order().ToArray(), at);
        Assert.Contains(_f.Services.Calls, c => c.EndsWith(" StartGame Launch", StringComparison.Ordinal));
        Assert.True(AssetBundleManager.Instance.IsAssetBundleResident("config.assetbundle"));
        Assert.Equal("1.0.0", Logger.clientVerstion);
        Assert.False(NoticeTip.HasInstance);
        Assert.True(ObjectPoolCleaner.HasInstance);
        Assert.Equal(("正在准备资源...", "100.0%", 1f), (_f.Updater.m_oUpdateTip!.Value, _f.Updater.m_oUpdateNum!.Value, _f.Updater.m_oSlider!.Value));
        // Server and client are both at 1.0.0, so the game starts without a bundle update.
        Assert.False(_f.Updater.needUpdateGame);
    }

    // A reply names both resource servers; the whitelist answer picks one.
    [Theory]
    [InlineData(200, "{\"nCanHotupdate\":1}", true)]
    [InlineData(200, "{\"nCanHotupdate\":\"1\"}", true)]
    [InlineData(200, "{\"nCanHotupdate\":\"0\"}", false)]
    [InlineData(200, "{\"nCanHotupdate\":true}", false)]
    [InlineData(200, "{\"nCanHotupdate\":null}", false)]
    [InlineData(200, "{}", false)]
    [InlineData(200, "[1]", false)]
    [InlineData(200, "not json", false)]
    [InlineData(200, "", false)]
    [InlineData(500, "{\"nCanHotupdate\":1}", false)]
    public void Whitelist_Answer_PicksResourceKey(int status, string body, bool whitelisted)
    {
        _f.Serve(UpdateCheckFixture.WhitelistPath, new LoopbackHttpServer.Answer(status, "X", Encoding.UTF8.GetBytes(body)));
        _f.ServeUpdate(_f.Reply("\"res_url_OnlineQelt_Android_WhiteList\":\"" + _f.Server.Url + "white/\""));
        // Both resource servers have version files, so whichever is picked the check reaches the
        // game start without a prompt.
        _f.Serve("/white/" + BuildUtils.AppVersionFileName, "1.0.0");
        _f.Serve("/white/" + BuildUtils.ResVersionFileName, "1.0.0");
        _f.Start();

        _f.RunUntilStarted();

        Assert.Equal(whitelisted, _f.Updater.m_bWhiteListUpdate);
        Assert.Equal(whitelisted ? _f.Server.Url + "white/" : _f.ResourceUrl, URLSetting.SERVER_RESOURCE_URL);
        // Separates a failed query from a plain "no". Only 1 and "1" whitelist; true, null and a
        // missing key mean no without an error, while a bad status, an empty body, an array or
        // broken JSON is logged. All of them let the check go on.
        var failed = status != 200 || body is "" or "[1]" or "not json";
        Assert.Equal(failed, _f.Log.Errors.Any(e => e.Contains("CheckCanHotupdate :热更白名单; ", StringComparison.Ordinal)));
        if (body.Length == 0)
            Assert.True(_f.Log.Has("CheckCanHotupdate :热更白名单; bytes length 0"));
    }

    [Fact]
    public void Whitelisted_ReplyWithoutWhitelistKey_ResourceUrlNotSet()
    {
        // The whitelist says yes, but the reply below has only the ordinary resource key. The
        // check must fail rather than fall back to that server.
        _f.Serve(UpdateCheckFixture.WhitelistPath, "{\"nCanHotupdate\":1}");
        _f.ServeUpdate(_f.Reply());
        _f.Start();

        _f.RunUntilPrompt(CheckFailed);

        Assert.Equal("", URLSetting.SERVER_RESOURCE_URL);
        Assert.True(_f.Updater.m_bWhiteListUpdate);
    }

    [Theory]
    [InlineData("1.1.0", true)]
    [InlineData("2.0.0", true)]
    [InlineData("1.0.10", false)]
    [InlineData("1.0.9", false)]
    public void Decision_ServerAppVersion_PackageOnlyForMajorOrMinor(string server, bool download)
    {
        _f.ServeUpdate(_f.Reply("\"new_Apk_version\":\"" + server + "\""), app: server);
        // Overrides the fixture's 1.0.0 before the check. Against 1.0.9, 1.1.0 and 2.0.0 differ in
        // minor or major and need a package; 1.0.10 differs only in the third number and does not.
        ChannelManager.instance.appVersion = "1.0.9";
        _f.Start();

        // Stops at either outcome, so a wrong decision fails on the assertions below instead of
        // running out of frames.
        Assert.True(_f.RunUntil(() => _f.GameStarted || UpdateCheckFixture.Prompt is not null));

        Assert.Equal(download, _f.Updater.needDownloadGame);
        Assert.Equal(download ? "需要下载新的游戏版本！" : null, UpdateCheckFixture.Prompt);
        if (download)
        {
            // The package path follows the tap; the game never starts on it.
            UpdateViews.Tap(0);
            // The network counts as Wi-Fi in this fixture, so the tap leads to the download with
            // no mobile-data question between.
            Assert.True(_f.RunUntil(() => _f.Log.Has("Download game : /gameshell_OnlineQelt_" + server + ".apk")));
            // Extra frames, so that a game start that is merely late would still be caught.
            _f.Shell.Host.Step(5);
            Assert.False(_f.GameStarted);
            Assert.DoesNotContain(_f.Services.Calls, c => c.Contains("StartGame", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Reply_NullAndNumberValues_NullIsAbsentNumberIsText()
    {
        // A value from before the check: a null in the reply must leave it alone, not clear it.
        URLSetting.SERVER_LIST_URL = "kept";
        _f.ServeUpdate(_f.Reply("\"serverlist_url\":null,\"res_version\":2.1,\"new_Apk_version\":null,\"notice_version\":3"), res: "");
        _f.Start();

        _f.RunUntilStarted();

        Assert.Equal("kept", URLSetting.SERVER_LIST_URL);
        Assert.Equal("1.0.0", _f.Updater.serverAppVersion);
        // The reply's 2.1 was taken, then the (empty) server file replaced it.
        Assert.True(_f.Log.Has("serverResVersion = \n"));
        // The unquoted 3 in the reply arrives as the text "3".
        Assert.Equal("3", ChannelManager.instance.noticeVersion);
    }

    // Whatever fails, the prompt comes back after each tap until a reply can be read.
    [Theory]
    [InlineData(500, "{}", "HTTP/1.1 500 X")]
    [InlineData(200, "", "bytes length 0")]
    [InlineData(200, "[\"a\"]", null)]
    [InlineData(200, "{broken", null)]
    public void Config_UnusableReply_RetryPromptUntilReadable(int status, string body, string? error)
    {
        var good = _f.Reply();
        var answer = new LoopbackHttpServer.Answer(status, "X", Encoding.UTF8.GetBytes(body));
        _f.ServeUpdate(good);
        // Registered after ServeUpdate, because a later answer for the same path replaces the
        // earlier one.
        _f.Serve(UpdateCheckFixture.ConfigPath, answer);
        _f.Start();

        // Attempt 1 fails and its tap fails again. During attempt 2's prompt the good reply is put
        // in place, so the third request succeeds, hence the 3 counted below.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            _f.RunUntilPrompt(CheckFailed);
            // Every kind of failure ends in this one error, once per attempt, whatever other error
            // came before it.
            Assert.Equal(attempt, _f.Log.Count("with err : Deserialize url list null!"));
            Assert.Equal(attempt, _f.Asked.Count(p => p == UpdateCheckFixture.ConfigPath));
            if (attempt == 2)
                _f.Serve(UpdateCheckFixture.ConfigPath, good);
            UpdateViews.Tap(0);
        }

        _f.RunUntilStarted();
        Assert.Equal(3, _f.Asked.Count(p => p == UpdateCheckFixture.ConfigPath));
        var args = "package=OnlineQelt&app_version=1.0.0&res_version=1.0.0&notice_version=1.0.0";
        // Leaves the errors that the transfer itself logged, without the closing "Deserialize"
        // one. Unreadable JSON arrives intact, so those cases have none.
        var transferErrors = _f.Log.Errors.Where(e => e.Contains("Get url list for args " + args + " with err : ", StringComparison.Ordinal)
            && !e.EndsWith("Deserialize url list null!", StringComparison.Ordinal));
        // Takes the text after the last " : ", which is three characters long: "... with err :
        // bytes length 0" gives "bytes length 0". Two failed attempts give it twice.
        Assert.Equal(error is null ? [] : [error, error], transferErrors.Select(e => e[(e.LastIndexOf(" : ", StringComparison.Ordinal) + 3)..]));
        Assert.Equal(_f.ResourceUrl, URLSetting.SERVER_RESOURCE_URL);
    }

    [Fact]
    public void Config_NoReplyInTenSeconds_WwwNullAndRetry()
    {
        _f.ServeUpdate(_f.Reply());
        // Must follow ServeUpdate, which would otherwise put the good reply back on this path.
        _f.Serve(UpdateCheckFixture.ConfigPath, new LoopbackHttpServer.Answer(Stall: true));
        _f.Serve(UpdateCheckFixture.WhitelistPath, new LoopbackHttpServer.Answer(Stall: true));
        // Coarse frames: the stalled requests time out after a few dozen of them.
        _f.Shell.Host.FrameDuration = 0.25;
        _f.Start();

        _f.RunUntilPrompt(CheckFailed);

        Assert.True(_f.Log.Has("CheckCanHotupdate :热更白名单; www null"));
        Assert.True(_f.Log.Has("with err : www null"));
        // A whitelist query that times out counts as not whitelisted and does not stop the check;
        // the prompt comes from the configuration request.
        Assert.False(_f.Updater.m_bWhiteListUpdate);
        // At 0.25 seconds a frame the ten seconds pass in 40 frames, which a real reply could
        // miss. Small frames give the retry time to be answered.
        _f.Shell.Host.FrameDuration = UpdateCheckFixture.QuickFrames;
        // Replaces the stalled configuration answer and the version files only; the whitelist
        // route still stalls.
        _f.ServeUpdate(_f.Reply());
        UpdateViews.Tap(0);
        _f.RunUntilStarted();
    }

    [Fact]
    public void ServerVersionFile_Missing_PromptOnceThenErrorAndReplyVersionKept()
    {
        _f.ServeUpdate(_f.Reply("\"res_version\":\"1.0.3\""));
        // Replaces the version file that ServeUpdate has just registered with a 404.
        _f.Serve("/res/" + BuildUtils.ResVersionFileName, new LoopbackHttpServer.Answer(404, "Not Found"));
        _f.Start();

        _f.RunUntilPrompt(CheckFailed);
        // At the first prompt the download error is not logged yet; it appears only after the tap.
        Assert.False(_f.Log.Has("Download :  res_version.bytes"));
        UpdateViews.Tap(0);
        _f.RunUntilStarted();

        Assert.Contains("Download :  res_version.bytes\n from url : " + _f.ResourceUrl + "res_version.bytes\n err : HTTP/1.1 404 Not Found", _f.Log.Errors.Single(e => e.Contains("Download :  ", StringComparison.Ordinal)));
        // With no file to override it, the version from the reply stands.
        Assert.Equal("1.0.3", _f.Updater.serverResVersion);
        // The tap moves the check on and does not request the file again.
        Assert.Equal(1, _f.Asked.Count(p => p.EndsWith(BuildUtils.ResVersionFileName, StringComparison.Ordinal)));
    }

    [Fact]
    public void Unsigned_NoKey_NoSignatureFetched()
    {
        _f.ServeUpdate(_f.Reply(), res: "1.0.2");
        _f.Start();

        _f.RunUntilStarted();

        Assert.Equal("1.0.2", _f.Updater.serverResVersion);
        // Without a key there is nothing to verify against, so no path with the signature suffix
        // may be requested.
        Assert.DoesNotContain(_f.Asked, p => p.EndsWith(UpdateSignature.Suffix, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("12345")]
    [InlineData("/some/path/")]
    [InlineData("file:///etc/")]
    [InlineData("ftp://files/")]
    public void ResourceUrl_NotHttp_IsAFailedConfiguration_NeverReadAsAPath(string url)
    {
        // The reply also carries a usable server list URL, to show below that one bad resource URL
        // rejects the reply as a whole.
        _f.ServeUpdate("{\"res_url_OnlineQelt_Android\":\"" + url + "\",\"serverlist_url\":\"http://list/\"}", res: "1.0.2");
        _f.Start();

        _f.RunUntilPrompt(CheckFailed);

        Assert.Contains(_f.Log.Errors, e => e.Contains("res_url_OnlineQelt_Android is '" + url + "', not an http or https URL", StringComparison.Ordinal));
        // Neither URL has been applied, not even the valid one.
        Assert.Equal(("", ""), (URLSetting.SERVER_RESOURCE_URL, URLSetting.SERVER_LIST_URL));
        _f.ServeUpdate(_f.Reply(), res: "1.0.2");
        UpdateViews.Tap(0);
        _f.RunUntilStarted();
        Assert.Equal(_f.ResourceUrl, URLSetting.SERVER_RESOURCE_URL);
        // One request for the refused reply and one after the tap.
        Assert.Equal(2, _f.Asked.Count(p => p == UpdateCheckFixture.ConfigPath));
    }
}

/// <summary>
/// Checks on an internal channel, where the URLs are built from a local server's base and the
/// update host is not asked.
/// </summary>
public sealed class InternalUpdateCheckTests : IDisposable
{
    /// <summary>
    /// The channel name "Test" is what makes the build internal.
    /// </summary>
    private readonly UpdateCheckFixture _f = new(channel: "Test");

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Internal_LocalServer_UrlsFromBaseAndBundleUpdateAlways(bool fromSetting)
    {
        var local = _f.Server.Url + "local/";
        if (fromSetting)
        {
            AppSettings.Set(AssetbundleUpdater.LocalServerUrlSetting, local);
            // The packaged file names an address with no server behind it, so the check can only
            // succeed if the setting takes precedence.
            _f.Shell.WritePackaged(AssetBundleConfig.AssetBundleServerUrlFileName, "http://127.0.0.1:1/unused/");
        }
        else
        {
            _f.Shell.WritePackaged(AssetBundleConfig.AssetBundleServerUrlFileName, local);
        }
        _f.Serve("/local/AssetBundles/" + BuildUtils.AppVersionFileName, "1.0.0");
        _f.Serve("/local/AssetBundles/" + BuildUtils.ResVersionFileName, "1.0.0");
        _f.Start();

        _f.RunUntilStarted();

        // The resource URL is the base plus "AssetBundles/", which is why the version files are
        // served under that folder.
        Assert.Equal(local + "AssetBundles/", URLSetting.SERVER_RESOURCE_URL);
        Assert.Equal(local + "Glimmerdeep.apk", URLSetting.APP_DOWNLOAD_URL);
        // Client and server are both at 1.0.0, yet the update is wanted: an internal build runs it
        // whatever the versions say.
        Assert.True(_f.Updater.needUpdateGame);
        Assert.Equal(fromSetting, _f.Log.Has("lqt;InternalGetUrlList;setting local_server_url replaces AssetBundleServerUrl.txt"));
        Assert.True(_f.Log.Has("lqt;is inter nal version : True"));
        // The internal path never turns to the update host for its configuration.
        Assert.DoesNotContain(UpdateCheckFixture.ConfigPath, _f.Asked);
        Assert.Equal("", URLSetting.NOTICE_URL);
    }

    [Fact]
    public async Task Internal_RealResourceServer_ServerVersionsTaken()
    {
        var root = Path.Combine(_f.Shell.Root, "server");
        Directory.CreateDirectory(Path.Combine(root, "AssetBundles"));
        File.WriteAllText(Path.Combine(root, "AssetBundles", BuildUtils.AppVersionFileName), "1.0.1");
        File.WriteAllText(Path.Combine(root, "AssetBundles", BuildUtils.ResVersionFileName), "1.0.2\r\n");
        // The internal build's bundle update always fetches the manifest, and a real server has no
        // fallback for it as the fixture's does, so an empty one is written.
        File.WriteAllBytes(Path.Combine(root, "AssetBundles", BuildUtils.AssetBundlesName), UpdateCheckFixture.EmptyManifestBundle());
        await using var server = await ResourceServer.StartAsync(root);
        AppSettings.Set(AssetbundleUpdater.LocalServerUrlSetting, server.BaseUrl.ToString());
        _f.Start();

        _f.RunUntilStarted();

        // The line break after 1.0.2 is dropped. 1.0.1 differs from the client only in the third
        // number, so no package prompt stands in the way.
        Assert.Equal(("1.0.1", "1.0.2"), (_f.Updater.serverAppVersion, _f.Updater.serverResVersion));
        Assert.Equal(server.BaseUrl + "AssetBundles/", URLSetting.SERVER_RESOURCE_URL);
    }

    [Fact]
    public void Internal_GooglePlay_NoPackageUrlAndNoPackageDownload()
    {
        // Replaces the fixture's channel before Start, so the check sees one that is both internal
        // and Google Play.
        ChannelManager.instance.channel = new InternalGooglePlayChannel();
        var local = _f.Server.Url + "local/";
        AppSettings.Set(AssetbundleUpdater.LocalServerUrlSetting, local);
        // A major step from 1.0.0, which would normally demand a new package, so only the channel
        // can explain why none is wanted.
        _f.Serve("/local/AssetBundles/" + BuildUtils.AppVersionFileName, "2.0.0");
        _f.Serve("/local/AssetBundles/" + BuildUtils.ResVersionFileName, "1.0.0");
        _f.Start();

        _f.RunUntilStarted();

        Assert.Equal("", URLSetting.APP_DOWNLOAD_URL);
        Assert.Equal("2.0.0", _f.Updater.serverAppVersion);
        // The server's version is taken over but leads to no download, and the error below reports
        // that the combination is unsupported.
        Assert.False(_f.Updater.needDownloadGame);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "No support for local server download game for GooglePlay now !!!");
    }

    [Fact]
    public void Internal_NoLocalServerFile_ErrorAndNoUrls()
    {
        // Neither the local server setting nor the packaged file is written, so there is no base
        // to build URLs from.
        _f.Start();

        _f.RunUntilPrompt("检测更新失败，请确认网络已经连接！");

        Assert.Contains(_f.Log.Errors, e => e.Contains("lqt;InternalGetUrlList;no local server: AssetBundleServerUrl.txt", StringComparison.Ordinal));
        Assert.Equal("", URLSetting.SERVER_RESOURCE_URL);
        // Each tap lets the check go on without a server; after three prompts the game starts on
        // what the package holds.
        UpdateViews.Tap(0);
        _f.RunUntilPrompt("检测更新失败，请确认网络已经连接！");
        UpdateViews.Tap(0);
        // Without a server the internal build's manifest fails too: one prompt, then no update.
        _f.RunUntilPrompt("检测更新失败，请确认网络已经连接！");
        UpdateViews.Tap(0);
        _f.RunUntilStarted();
    }

    /// <summary>
    /// A channel that answers yes to both questions, to reach the branch where an internal build
    /// may not offer a package URL.
    /// </summary>
    private sealed class InternalGooglePlayChannel : TabledChannel
    {
        public InternalGooglePlayChannel()
            : base("play", "com.play", "Play")
        {
        }

        public override bool IsInternalChannel() => true;

        public override bool IsGooglePlay() => true;
    }
}
