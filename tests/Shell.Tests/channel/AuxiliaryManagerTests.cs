/*
 * Covers the smaller SDK helpers beside the channel manager: the MD5 helper, the two iOS classes
 * that pass success and failure to a single callback, and the cloud click calls that go through
 * the platform bridge. The iOS classes may be called before a callback is set.
 */
using App.GameSDKTool;
using Quarn;
using Quarn.Platform;

namespace Shell.Tests.Channel;

public sealed class AuxiliaryManagerTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    public void GetMD5Hash_LowerHex(string input, string expected) => Assert.Equal(expected, IOSIAPExample.GetMD5Hash(input));

    [Fact]
    public void IOSQeltSDKManager_NoCallback_OnlyLogs_ThenOneCallbackForBoth()
    {
        var manager = IOSQeltSDKManager.Instance;
        // No callback is set yet, so "f0" shows up in the log below but not in the received list.
        manager.OnFailed("f0");
        var got = new List<string>();
        manager.SetCallBack(got.Add);

        ScriptedPlatformSide.Deliver("OnSucess", "s1", "IOSQeltSDKManager");
        ScriptedPlatformSide.Deliver("OnFailed", "f1", "IOSQeltSDKManager");

        Assert.Equal(["s1", "f1"], got);
        Assert.Equal(
            ["IOSQeltSDK ****OnFailed*****f0", "IOSQeltSDK ****OnSucess*****s1", "IOSQeltSDK ****OnFailed*****f1"],
            _shell.Log.Lines.Select(ChannelManagerTests.Strip));
    }

    [Fact]
    public void IOSIAPExample_SuccessAndFailureReachOneFunction()
    {
        var iap = new GameObject("IAP").AddComponent<IOSIAPExample>();
        var got = new List<string>();
        // Arrives before SetCallBack and is not kept for later, so the list starts with "ok".
        iap.OnSucess("early");
        iap.SetCallBack(got.Add);

        iap.OnSucess("ok");
        iap.OnFailed("no");

        Assert.Equal(["ok", "no"], got);
        Assert.Contains(Logger.LogPrefix + "wmv****OnFailed*****no", _shell.Log.Lines);
    }

    [Fact]
    public void CloudClick_Failures_GiveDefaults()
    {
        _shell.UsePlatform();

        Assert.Equal(0, CloudClickSDKManager.CloudClickSDKIsEmulator());
        Assert.Null(CloudClickSDKManager.CloudClickSDKGetLocalIp());
        CloudClickSDKManager.CloudClinkSDKStop();

        // The installed side answers none of the three methods, so each call logs one error,
        // including the stop call that returns nothing.
        Assert.Equal(3, _shell.Log.Errors.Count);
    }
}
