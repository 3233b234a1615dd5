/*
 * Drives the updater's package path, from download through installation to quitting, against a
 * scripted platform side that records the calls it receives. The constructor fixes the server
 * version and the package URL. A test then starts the DownloadGame routine, plays the platform's
 * part by delivering callback codes through Result, and answers dialogs with TapAndStep.
 * Assertions compare the dialog text with the number of platform calls made so far, so the order
 * of callback, tap and count matters in each test. The last test also writes a package file and
 * checks it against a signed release's digest.
 */
using Quarn.AppServices;
using Quarn.Platform;

namespace Shell.Tests.HotUpdate;

public sealed class PackagePathTests : IDisposable
{
    /// <summary>
    /// Receiver name that Result passes with each callback; Result asserts that the delivery was
    /// accepted, so a wrong name fails at once instead of leaving a test waiting.
    /// </summary>
    private const string Listener = "AndroidSDKListener";
    /// <summary>
    /// Follows from the server version 1.1.0 set in the constructor; change the two together. The
    /// leading slash is part of what the platform call receives.
    /// </summary>
    private const string SaveName = "/gameshell_OnlineQelt_1.1.0.apk";

    private readonly UpdateCheckFixture _f = new(platform: true);
    private readonly ScriptedPlatformSide _platform;

    public PackagePathTests()
    {
        _platform = _f.Platform!.Answer("DownloadGame").Answer("InstallApk").Answer("QuitApp");
        _f.Updater.serverAppVersion = "1.1.0";
        URLSetting.APP_DOWNLOAD_URL = "http://pkg/new.apk";
    }

    public void Dispose() => _f.Dispose();

    private int CallsOf(string method) => _platform.Calls.Count(c => c.Method == method);

    private void StartDownload() => _f.Updater.StartRoutine(_f.Updater.DownloadGame());

    /// <summary>
    /// Codes are strings: in the download and install callbacks "0" is success and "1" failure,
    /// while the progress callback takes a percentage.
    /// </summary>
    private static void Result(string method, string code) => Assert.True(ScriptedPlatformSide.Deliver(method, code, Listener));

    /// <summary>
    /// The tap only answers the dialog. The step gives the waiting routine a frame to act on it
    /// before the caller counts platform calls.
    /// </summary>
    private void TapAndStep()
    {
        UpdateViews.Tap(0);
        _f.Shell.Host.Step();
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, true)]
    public void DownloadGame_OffWifiAsksFirst_ThenStartsTransferWithSaveName(NetworkReachability network, bool asked)
    {
        Application.ReachabilityOverride = network;
        // A bar away from zero, so the 0 expected at the end proves that starting the transfer
        // resets it.
        _f.Updater.SetSlider(0.7f);

        StartDownload();
        // Time enough for the transfer to start where nothing is asked, so zero calls in the other
        // cases means the dialog is holding it back.
        _f.Shell.Host.Step(2);

        Assert.Equal(asked ? "当前为非Wifi网络环境，下载需要消耗手机流量，继续下载？" : null, UpdateCheckFixture.Prompt);
        Assert.Equal(asked ? 0 : 1, CallsOf("DownloadGame"));
        if (asked)
            TapAndStep();
        // Exactly one call in all three cases: answering the question starts the transfer once,
        // not again.
        var call = Assert.Single(_platform.Calls, c => c.Method == "DownloadGame");
        Assert.Equal(["http://pkg/new.apk", SaveName], call.Args);
        Assert.True(_f.Log.Has("Download game : " + SaveName));
        Assert.Equal(("正在下载游戏...", 0f), (_f.Updater.m_oUpdateTip!.Value, _f.Updater.m_oSlider!.Value));
    }

    [Theory]
    [InlineData("0", 0f)]
    [InlineData("50", 0.5f)]
    [InlineData("100", 1f)]
    public void Progress_Percent_SetsBar(string percent, float bar)
    {
        StartDownload();
        // 0.3 is none of the expected values, so even the "0" case shows that the callback wrote
        // the bar: "50" becomes 50 / 100 = 0.5.
        _f.Updater.SetSlider(0.3f);

        Result("DownloadGameProgressValueChangeCallback", percent);

        Assert.Equal(bar, _f.Updater.m_oSlider!.Value, 3);
    }

    [Fact]
    public void Chain_FailuresRetriedUntilInstalled_RetriedInstallQuitsToo()
    {
        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        StartDownload();
        _f.Shell.Host.Step();
        // Answers the mobile-data question, which the carrier network set above brings up before
        // the first transfer.
        TapAndStep();

        Result("DownloadGameCallback", "1");
        Assert.Equal("游戏下载失败！", UpdateCheckFixture.Prompt);
        TapAndStep();
        // The retry goes straight to the transfer: no second mobile-data question.
        Assert.Equal(2, CallsOf("DownloadGame"));
        Assert.Null(UpdateCheckFixture.Prompt);

        Result("DownloadGameCallback", "0");
        Assert.Equal("游戏下载完毕，确认安装？", UpdateCheckFixture.Prompt);
        Assert.Equal(0, CallsOf("InstallApk"));
        TapAndStep();
        Assert.Equal(1, CallsOf("InstallApk"));

        // One install call has been made already. Each failure plus a tap adds one, so the count
        // is 2 after the first round and 3 after the second.
        for (var attempt = 2; attempt <= 3; attempt++)
        {
            Result("InstallApkCallback", "1");
            Assert.Equal("游戏安装失败！", UpdateCheckFixture.Prompt);
            TapAndStep();
            Assert.Equal(attempt, CallsOf("InstallApk"));
        }

        Result("InstallApkCallback", "0");
        Assert.Equal("安装完毕,请重启游戏", UpdateCheckFixture.Prompt);
        // A successful install does not quit by itself; the call comes only after the tap.
        Assert.Equal(0, CallsOf("QuitApp"));
        TapAndStep();
        Assert.Equal(1, CallsOf("QuitApp"));
        // Still the two transfers from before: a failed install repeats the install, not the
        // download.
        Assert.Equal(2, CallsOf("DownloadGame"));
        Assert.False(_f.GameStarted);
    }

    [Fact]
    public void Install_FirstTimeSucceeds_ConfirmationQuits()
    {
        StartDownload();
        Result("DownloadGameCallback", "0");
        TapAndStep();

        Result("InstallApkCallback", "0");
        Assert.Equal(("安装完毕", "安装完毕,请重启游戏"), (NoticeTip.Instance.Title, UpdateCheckFixture.Prompt));
        TapAndStep();

        Assert.Equal(1, CallsOf("QuitApp"));
    }

    [Theory]
    [InlineData("1.1.0-rc_2", "/gameshell_OnlineQelt_1.1.0-rc_2.apk")]
    [InlineData("1.1.0./../../x", "/gameshell_OnlineQelt_1.1.0._.._.._x.apk")]
    [InlineData("1.1.0\\..\\y z", "/gameshell_OnlineQelt_1.1.0_.._y_z.apk")]
    public void SaveName_ServerVersionWithPathCharacters_StaysOneFileName(string version, string saveName)
    {
        // Replaces the constructor's version before the download starts. Slashes, backslashes and
        // spaces each become "_", while dots, hyphens and underscores stay: "1.1.0./../../x" gives
        // "1.1.0._.._.._x".
        _f.Updater.serverAppVersion = version;

        StartDownload();

        Assert.Equal(saveName, Assert.Single(_platform.Calls, c => c.Method == "DownloadGame").Args[1]);
        // An error is expected exactly when the saved name differs from the plain concatenation,
        // so the first case must log none.
        Assert.Equal(saveName != "/gameshell_OnlineQelt_" + version + ".apk", _f.Log.Errors.Any(e => e.Contains("is no plain file name part", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("the package", true, true)]
    [InlineData("another package", true, false)]
    [InlineData("the package", false, false)]
    public void Signed_DownloadedPackage_IsOfferedOnlyWhenTheReleaseRecordNamesIt(string saved, bool recordNamesIt, bool offered)
    {
        // With a trusted key the downloaded file is checked against the record's Package digest. A
        // record without a digest refuses the file even when its content is right, as the third
        // case shows.
        using var key = BundleUpdateFixture.TrustNewKey();
        _f.Updater.Release = UpdateCheckFixture.Release(app: "1.1.0") with { Package = recordNamesIt ? FileDigest.Of("the package"u8) : null };
        StartDownload();
        // The scripted platform writes no file, so the test puts one where the updater looks, and
        // must do so before the success callback sets off the check.
        var path = AssetbundleUpdater.DownloadedPackagePath(SaveName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, saved);

        Result("DownloadGameCallback", "0");

        Assert.True(_f.RunUntil(() => UpdateCheckFixture.Prompt is not null));
        Assert.Equal(offered ? "游戏下载完毕，确认安装？" : "游戏下载失败！", UpdateCheckFixture.Prompt);
        // A refused package is deleted, an accepted one is kept for the installer.
        Assert.Equal(offered, File.Exists(path));
        Assert.Equal(!offered, _f.Log.Errors.Any(e => e.Contains("lqt;UpdateSignature;package " + path, StringComparison.Ordinal)));
        // The same tap leads two ways: it installs an accepted package, or downloads a refused one
        // again, which makes the second DownloadGame call.
        TapAndStep();
        Assert.Equal(offered ? 1 : 0, CallsOf("InstallApk"));
        Assert.Equal(offered ? 1 : 2, CallsOf("DownloadGame"));
    }
}
