/*
 * Pins down how ChannelManager picks a channel variant and how it keeps its callbacks. Init turns
 * a channel name into a variant, stores the matching server type and creates the Android listener.
 * One-shot actions such as download, install and token requests share callback slots that are
 * emptied when the action finishes, while login and LBSDK callbacks stay registered and fire on
 * each event. The manager is reached through a static instance, so each test builds a ShellFixture
 * and disposes it afterwards.
 */
using GameChannel;
using NSGameConfig;
using Quarn;

namespace Shell.Tests.Channel;

public sealed class ChannelManagerTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    private static ChannelManager Manager => ChannelManager.instance;

    /// <summary>
    /// Each row gives the channel name, the variant class it must build and the server type it must
    /// store, where null means the stored type is left alone. "42" names no channel but parses as a
    /// number, and it falls back to the test variant.
    /// </summary>
    public static TheoryData<string, Type, ServerType?> Channels => new()
    {
        { "Test", typeof(TestChannel), null },
        { "Online", typeof(OnlineChannel), ServerType.nOnline },
        { "Stabilize", typeof(StabilizeChannel), ServerType.nStabilize },
        { "Official", typeof(OfficialChannel), ServerType.nOfficial },
        { "StabilizeQelt", typeof(StabilizeQeltChannel), ServerType.nStabilizeQelt },
        { "OnlineQelt", typeof(OnlineQeltChannel), ServerType.nOnlineQelt },
        { "StabilizeNoSDK", typeof(StabilizeNoSDKChannel), ServerType.nStabilizeNoSDK },
        { "OnlineNoSDK", typeof(OnlineNoSDKChannel), ServerType.nOnlineNoSDK },
        { "CloseHotUpdate", typeof(CloseHotUpdateChannel), ServerType.CloseHotUpdate },
        { "OrvYanFaSDK", typeof(OrvYanFaChannel), ServerType.nOrvYanFaSDK },
        { "StabilizeQeltFaXingQuDao", typeof(StabilizeQeltFaXingQuDaoChannel), ServerType.nStabilizeQeltFaXingQuDao },
        { "OnlineQeltFaXingQuDao", typeof(OnlineQeltFaXingQuDaoChannel), ServerType.nOnlineQeltFaXingQuDao },
        { "YunTestQeltQuDao", typeof(YunTestQeltFaXingQuDaoChannel), ServerType.nYunTestQeltQuDao },
        { "QuDaoPingCe", typeof(QuDaoPingCeChannel), ServerType.nQuDaoPingCe },
        { "ChangeResources", typeof(ChangeResourceChannel), ServerType.nChangeResource },
        { "ChangeResourcesLogo", typeof(ChangeResourceLogoChannel), ServerType.nChangeResourceLogo },
        { "OnlineQeltMix", typeof(OnlineQeltMixChannel), ServerType.nOnlineQeltMix },
        { "StabilizeQeltD2", typeof(StabilizeQeltD2Channel), ServerType.nStabilizeQeltD2 },
        { "OnlineQeltD2", typeof(OnlineQeltD2Channel), ServerType.nOnlineQeltD2 },
        { "StabilizeQeltD4", typeof(StabilizeQeltD4Channel), ServerType.nStabilizeQeltD4 },
        { "OnlineQeltD4", typeof(OnlineQeltD4Channel), ServerType.nOnlineQeltD4 },
        { "StabilizeQeltDBrim", typeof(StabilizeQeltDBrimChannel), ServerType.nStabilizeQeltDBrim },
        { "OnlineQeltDBrim", typeof(OnlineQeltDBrimChannel), ServerType.nOnlineQeltDBrim },
        { "42", typeof(TestChannel), null },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void Init_EveryChannel_BuildsVariantAndStoresServerType(string name, Type variant, ServerType? stored)
    {
        // A value put in beforehand, so that rows without a server type can show that Init did not
        // touch it.
        GameConfig.m_eServerType = (ServerType)7;

        // The trailing newline is ignored when the name is matched, yet channelName and the log
        // line keep it, as the checks below expect.
        Manager.Init(name + "\n");

        Assert.IsType(variant, Manager.channel);
        Assert.Equal(stored ?? (ServerType)7, GameConfig.m_eServerType);
        Assert.Equal(name + "\n", Manager.channelName);
        Assert.Equal(variant == typeof(TestChannel), Manager.IsInternalVersion());
        Assert.False(Manager.IsGooglePlay());
        Assert.Equal("wmv  channelName = " + name + "\n", Strip(_shell.Log.Lines[0]));
        Assert.True(AndroidSDKListener.HasInstance);
        Assert.NotNull(GameObject.Find("Boot/AndroidSDKListener"));
    }

    [Fact]
    public void Init_WrongCase_RejectedAndDefaultsRemain()
    {
        Assert.Throws<ArgumentException>(() => Manager.Init("online"));

        // The name is stored before it is parsed, so the rejected text remains in channelName
        // although the variant is still the default one and no listener was created.
        Assert.Equal("online", Manager.channelName);
        Assert.True(Manager.IsInternalVersion());
        Assert.False(Manager.IsGooglePlay());
        Assert.Equal("Brightquay", Manager.GetProductName());
        Assert.False(AndroidSDKListener.HasInstance);
    }

    [Fact]
    public void DownloadSuccess_TwoLinesOnceThenSecondResultFiresNothing()
    {
        Manager.Init("Online");
        _shell.UsePlatform().Answer("DownloadGame");
        var (ok, fail, progress) = (0, 0, new List<int>());
        Manager.StartDownloadGame("http://x/p.apk", () => ok++, () => fail++, progress.Add, "/p.apk");
        _shell.Log.Clear();

        Manager.OnDownloadGameProgressValueChange(40);
        Manager.OnDownloadGameFinished(true);
        // The first finish emptied the slots, so this second result and the progress of 90 after
        // it reach nobody: the success count stays 1 and the progress list stays at 40.
        Manager.OnDownloadGameFinished(true);
        Manager.OnDownloadGameProgressValueChange(90);

        Assert.Equal((1, 0), (ok, fail));
        Assert.Equal([40], progress);
        // Only the first two lines are compared, which leaves out anything logged by the later
        // calls. The progress value of 40 came earlier and logged nothing.
        Assert.Equal(["OnActionFinshed True", "OnActionFinshed;2 True"], _shell.Log.Lines.Take(2).Select(Strip));
        Assert.Null(Manager.onActionSucceed);
    }

    [Fact]
    public void DownloadFailure_FailCallbackAndFalseLines()
    {
        Manager.Init("Online");
        var fail = 0;
        Manager.StartDownloadGame("u", () => { }, () => fail++, _ => { }, "s");
        _shell.Log.Clear();

        Manager.OnDownloadGameFinished(false);

        Assert.Equal(1, fail);
        // The whole log is compared here, so a failure writes these two lines and nothing else.
        Assert.Equal(["OnActionFinshed False", "OnActionFinshed;3 False"], _shell.Log.Lines.Select(Strip));
    }

    [Fact]
    public void InstallAfterDownload_ProgressSlotKeptUntilInstallFinishes()
    {
        Manager.Init("Online");
        var progress = new List<int>();
        Manager.StartDownloadGame("u", () => { }, () => { }, progress.Add, "s");
        // Starting the install replaces the success and failure callbacks but leaves the
        // download's progress callback in place. The 5 sent next therefore still arrives, and only
        // the end of the install clears that slot.
        Manager.InstallGame(() => { }, () => { });

        Manager.OnDownloadGameProgressValueChange(5);
        Assert.NotNull(Manager.onActionProgressValueChange);
        Manager.OnInstallGameFinished(true);

        Assert.Equal([5], progress);
        Assert.Null(Manager.onActionProgressValueChange);
    }

    [Fact]
    public void ActionFinished_CallbackStartsNewAction_NewCallbacksCleared()
    {
        Manager.Init("Online");
        // The success callback registers an install while the download's finish is still running.
        // The slots are emptied after the callback returns, so the install's callbacks are wiped
        // as well. Code that chains actions has to start the next one once the finish call is
        // over.
        Manager.StartDownloadGame("u", () => Manager.InstallGame(() => { }, () => { }), () => { }, _ => { }, "s");

        Manager.OnDownloadGameFinished(true);

        Assert.Null(Manager.onActionSucceed);
        Assert.Null(Manager.onActionFailed);
        Assert.Null(Manager.onActionProgressValueChange);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("abc", true)]
    public void PhoneAction_EmptyFailsTextSucceeds_SlotsCleared(string answer, bool succeeded)
    {
        Manager.Init("Online");
        var platform = _shell.UsePlatform().Answer("GetQuickLoginToken");
        string? got = null;
        var failed = false;
        Manager.GetQuickLoginToken(t => got = t, () => failed = true);

        Manager.OnGetQuickLoginToken(answer);

        // With "abc" the success callback gets the text and the failure flag stays false. With the
        // empty text it is the other way round, and the received value stays null.
        Assert.Equal(succeeded ? answer : null, got);
        Assert.Equal(!succeeded, failed);
        Assert.Null(Manager.onPhoneActionSucceed);
        Assert.Null(Manager.onActionFailed);
        Assert.Null(Manager.onActionProgressValueChange);
        Assert.Equal("GetQuickLoginToken", Assert.Single(platform.Calls).Method);
        // Compared without Strip, because this line, the variant's own ToString text, is logged
        // without the prefix.
        Assert.Contains("GameChannel.OnlineChannel", _shell.Log.Lines);
    }

    [Fact]
    public void PhoneAction_TokenNeverLogged()
    {
        Manager.Init("Online");
        Manager.GetQuickVerifyToken(_ => { }, () => { });

        Manager.OnGetQuickVerifyToken("s3cr3t-token");

        Assert.DoesNotContain(_shell.Log.Lines, l => l.Contains("s3cr3t", StringComparison.Ordinal));
        // The log gives only the length, 12 for "s3cr3t-token".
        Assert.Contains(_shell.Log.Lines, l => l.EndsWith("OnActionFinshed length=12", StringComparison.Ordinal));
    }

    [Fact]
    public void PersistentEvents_NoCallbackOnlyLogs_RegisteredFiresEveryTime()
    {
        var got = new List<string>();
        // Nothing is registered yet, so "early" is logged but never replayed to the callback set
        // on the next line.
        Manager.OnLoginSuccess("early");
        Manager.SetLoginCallBack(got.Add, _ => { });

        Manager.OnLoginSuccess("a");
        Manager.OnLoginSuccess("a");
        Manager.SetLBSDKDownloadProportionCB(n => got.Add("p" + n));
        Manager.OnLBSDKDownloadProportionCB(7);

        Assert.Equal(["a", "a", "p7"], got);
        Assert.Contains("OnLoginSuccess:early", _shell.Log.Lines.Select(Strip));
        Assert.Contains("OnLBSDKDownloadProportionCB:7", _shell.Log.Lines.Select(Strip));
        // Unlike the one-shot slots, this one is still filled after two events, which is why "a"
        // arrived twice.
        Assert.NotNull(Manager.onLoginActionSucceed);
    }

    [Fact]
    public void InitSDK_TwoCompletions_CallbackOnceChannelSetTwice()
    {
        Manager.Init("OnlineQelt");
        var fired = 0;
        Manager.InitSDK(() => fired++);

        Logger.platChannel = "x";
        Manager.OnInitSDKCompleted("m");
        // Overwritten again between the two completions, so the final value can only have been
        // written by the second one. The InitSDK callback, in contrast, fires on the first
        // completion only.
        Logger.platChannel = "x";
        Manager.OnInitSDKCompleted("m");

        Assert.Equal(1, fired);
        Assert.Equal("OnlineQelt", Logger.platChannel);
        Assert.Contains("OnlineQeltChannel init", _shell.Log.Lines.Select(Strip));
    }

    [Fact]
    public void OnCheckUpdate_NotANumber_Throws()
    {
        Manager.OnCheckUpdate("3");
        // The text is parsed strictly and the exception reaches the caller, whereas the listener's
        // progress handler turns bad text into 0.
        Assert.Throws<FormatException>(() => Manager.OnCheckUpdate("x"));
        Assert.Contains("OnCheckUpdate:3", _shell.Log.Lines.Select(Strip));
    }

    [Fact]
    public void CheckAppInstallByUrl_NoPlatformMethod_Zero()
    {
        _shell.UsePlatform();
        Assert.Equal(0, Manager.CheckAppInstallByUrl("weixin://"));
        // Installs a side that does answer the method, so the 1 below is the platform's answer and
        // the 0 above was the bridge's default.
        _shell.UsePlatform().Answer("CheckAppInstallByUrl", 1);
        Assert.Equal(1, Manager.CheckAppInstallByUrl("weixin://"));
    }

    [Fact]
    public void OnQuitGame_AsksEngineToQuit()
    {
        Manager.OnQuitGame();
        Assert.True(_shell.Engine.QuitRequested);
    }

    /// <summary>
    /// Removes the logger's prefix so tests can compare the bare message. A line without the prefix
    /// comes back unchanged. Other test classes in this namespace use it too.
    /// </summary>
    internal static string Strip(string line) =>
        line.StartsWith(Logger.LogPrefix, StringComparison.Ordinal) ? line[Logger.LogPrefix.Length..] : line;
}
