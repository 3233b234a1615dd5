/*
 * Checks both directions of the bridge between the shell and its Android side. Outgoing calls go
 * through AndroidSDKHelper to whatever platform side the fixture has installed, and a failed call
 * must end in a default value and an error line, not an exception. Incoming messages are delivered
 * by handler name to AndroidSDKListener, which parses them and hands them to ChannelManager, where
 * the registered callbacks fire. The listener has to exist before a message is delivered, so tests
 * first call either the manager's Init or the listener's Startup.
 */
using GameChannel;
using Quarn.Platform;

namespace Shell.Tests.Channel;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void FuncCall_MissingMethod_TwoLinesAndDefaults()
    {
        _shell.UsePlatform();

        Assert.Equal(0, AndroidSDKHelper.FuncCallByInt("Nope"));
        Assert.False(AndroidSDKHelper.FuncCallByBool("Nope"));
        Assert.Null(AndroidSDKHelper.FuncCallByString("Nope"));
        Assert.Null(AndroidSDKHelper.FuncCallByT<int[]>("Nope"));
        AndroidSDKHelper.FuncCall("Nope", "a", 1, true);

        // Five calls were made above, one for each form of the helper, and each leaves one call
        // line and one error line.
        Assert.Equal(5, _shell.Log.Count("FuncCall;Nope"));
        Assert.Equal(5, _shell.Log.Errors.Count(e => e.Contains("call sdk get exception methodName:Nope message: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void FuncCall_NoPlatformSide_DefaultsWithoutError()
    {
        // No platform is installed here at all. That gives the default quietly, unlike an
        // installed side that lacks the method, which logs an error.
        Assert.Equal(0, AndroidSDKHelper.FuncCallByInt("GetNetworkState"));
        Assert.Empty(_shell.Log.Errors);
    }

    [Fact]
    public void FuncCall_SideThrowsOrAnswersWrongType_Swallowed()
    {
        _shell.UsePlatform()
            .Answer("Throws", _ => throw new InvalidOperationException("android side failed"))
            .Answer("Text", "not a number");

        // Two different failures give the same 0: the side throws, or it answers with text where
        // an int was asked for.
        Assert.Equal(0, AndroidSDKHelper.FuncCallByInt("Throws"));
        Assert.Equal(0, AndroidSDKHelper.FuncCallByInt("Text"));

        Assert.Contains(_shell.Log.Errors, e => e.EndsWith("methodName:Throws message: android side failed", StringComparison.Ordinal));
        Assert.Contains(_shell.Log.Errors, e => e.Contains("methodName:Text", StringComparison.Ordinal));
    }

    [Fact]
    public void FuncCall_ArgumentsPassedInOrder()
    {
        var side = _shell.UsePlatform().Answer("CloudClickSDKUserStart", 3);

        Assert.Equal(3, App.GameSDKTool.CloudClickSDKManager.CloudClickSDKUserStart("u1"));

        var call = Assert.Single(side.Calls);
        Assert.Equal(["u1"], call.Args);
        // The result type the caller asks for travels with the call, so the side can tell an int
        // request from a text one.
        Assert.Equal(typeof(int), call.ResultType);
    }

    /// <summary>
    /// The text is parsed as an integer and only zero counts as success. " 0 " and "+0" both parse
    /// to 0, "-3" is a valid number but a failure, and text that does not parse fails too.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData(" 0 ", true)]
    [InlineData("+0", true)]
    [InlineData("-3", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    public void Listener_DownloadAndInstallResults_SuccessOnlyForCodeZero(string text, bool success)
    {
        ChannelManager.instance.Init("Online");
        var results = new List<bool>();
        ChannelManager.instance.StartDownloadGame("u", () => results.Add(true), () => results.Add(false), _ => { }, "s");
        ScriptedPlatformSide.Deliver("DownloadGameCallback", text, nameof(AndroidSDKListener));
        // Registered only after the download result has arrived, because finishing an action
        // clears the callback slots. Each delivery then adds one entry to the results.
        ChannelManager.instance.InstallGame(() => results.Add(true), () => results.Add(false));
        ScriptedPlatformSide.Deliver("InstallApkCallback", text, nameof(AndroidSDKListener));

        Assert.Equal([success, success], results);
        // The log line shows the parsed code, or -1 for text that is no number: "+0" is logged as
        // 0, "abc" and the empty text as -1.
        Assert.Contains(_shell.Log.Lines, l => l.EndsWith("Download game with;2; msg: " + (int.TryParse(text, out var c) ? c : -1), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("57", 57)]
    [InlineData("abc", 0)]
    public void Listener_Progress_ParsedOrZero(string text, int expected)
    {
        ChannelManager.instance.Init("Online");
        var progress = new List<int>();
        ChannelManager.instance.StartDownloadGame("u", () => { }, () => { }, progress.Add, "s");

        ScriptedPlatformSide.Deliver("DownloadGameProgressValueChangeCallback", text, nameof(AndroidSDKListener));

        // Progress text that is no number still reaches the callback, as 0.
        Assert.Equal([expected], progress);
    }

    [Fact]
    public void Listener_EmptyQuickLoginToken_PhoneActionFails()
    {
        ChannelManager.instance.Init("Online");
        var failed = false;
        ChannelManager.instance.GetQuickLoginToken(_ => { }, () => failed = true);

        // An empty token is how the platform reports failure here, so the failure callback must
        // fire.
        ScriptedPlatformSide.Deliver("GetQuickLoginTokenCallback", "", nameof(AndroidSDKListener));

        Assert.True(failed);
    }

    [Fact]
    public void Listener_TokensLoggedByLengthOnly()
    {
        ChannelManager.instance.Init("Online");
        string? got = null;
        ChannelManager.instance.GetQuickLoginToken(t => got = t, () => { });

        ScriptedPlatformSide.Deliver("GetQuickLoginTokenCallback", "tok-123", nameof(AndroidSDKListener));

        Assert.Equal("tok-123", got);
        Assert.DoesNotContain(_shell.Log.Lines, l => l.Contains("tok-123", StringComparison.Ordinal));
        // The token itself must stay out of the log, so the line gives its length: "tok-123" has 7
        // characters.
        Assert.Contains(_shell.Log.Lines, l => l.EndsWith("GetQuickLoginTokenCallback : length=7", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("LoginCallback", "Login with msg : m")]
    [InlineData("LogoutCallback", "Logout with msg : m")]
    [InlineData("PayCallback", "SDKPay complete with msg : m")]
    public void Listener_LogOnlyCallbacks_OneLineNoEffect(string handler, string line)
    {
        AndroidSDKListener.Instance.Startup();
        // Drops whatever startup logged, so the comparison below covers the whole log of the one
        // delivery.
        _shell.Log.Clear();

        Assert.True(ScriptedPlatformSide.Deliver(handler, "m", nameof(AndroidSDKListener)));

        Assert.Equal([line], _shell.Log.Lines.Select(ChannelManagerTests.Strip));
    }

    [Fact]
    public void Listener_PersistentEvent_LogsThenManagerLogsAndFires()
    {
        AndroidSDKListener.Instance.Startup();
        var got = new List<string>();
        ChannelManager.instance.SetPayCallBack(got.Add, got.Add);
        _shell.Log.Clear();

        ScriptedPlatformSide.Deliver("OnDoPayBySDKFail", "E42", nameof(AndroidSDKListener));

        Assert.Equal(["E42"], got);
        // The same text is expected twice, first from the listener and then from the manager it
        // forwards to.
        Assert.Equal(["OnDoPayBySDKFail:E42", "OnDoPayBySDKFail:E42"], _shell.Log.Lines.Select(ChannelManagerTests.Strip));
    }

    /// <summary>
    /// The payload may arrive boxed as an int or as text, and both must give the number 12.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData("12")]
    public void Listener_LBSdkNumbers_AcceptIntOrText(object value)
    {
        AndroidSDKListener.Instance.Startup();
        var got = new List<int>();
        ChannelManager.instance.SetLBSDKDownFullResCB(got.Add);

        ScriptedPlatformSide.Deliver("OnLBSDKDownFullResCB", value, nameof(AndroidSDKListener));

        Assert.Equal([12], got);
    }

    [Fact]
    public void Listener_OnQuitGame_QuitsAfterTwoLines()
    {
        AndroidSDKListener.Instance.Startup();
        _shell.Log.Clear();

        // Posted to the engine instead of delivered directly, so the host has to step one frame
        // before the effect can be checked.
        ScriptedPlatformSide.Post(_shell.Engine, "OnQuitGame", null, nameof(AndroidSDKListener));
        _shell.Host.Step();

        Assert.True(_shell.Engine.QuitRequested);
        Assert.Equal(["OnQuitGame:", "OnQuitGame:"], _shell.Log.Lines.Select(ChannelManagerTests.Strip));
    }
}
