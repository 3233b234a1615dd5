/*
 * Tests the channel variants directly, without the manager: the fixed texts each one returns, the
 * dated build suffix, and what reaches the platform side when a variant is asked to download, log
 * in or pay. The suffix reads its date from a replaceable static clock.
 */
using GameChannel;

namespace Shell.Tests.Channel;

public sealed class ChannelVariantTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose()
    {
        // The clock is static and would outlive the test, so the real one is put back here.
        BaseChannel.s_now = () => DateTime.Now;
        _shell.Dispose();
    }

    [Theory]
    [InlineData(1, 1, "glmdp0101")]
    [InlineData(12, 31, "glmdp1231")]
    [InlineData(3, 15, "glmdp0315")]
    public void GetBuildApkSuffix_MonthAndDayTwoDigits(int month, int day, string expected)
    {
        // Fixes the date so the suffix is predictable: January 1 must give 0101, with both parts
        // padded to two digits.
        BaseChannel.s_now = () => new DateTime(2026, month, day, 12, 0, 0, DateTimeKind.Local);
        Assert.Equal(expected, new OnlineChannel().GetBuildApkSuffix());
    }

    /// <summary>
    /// The init text cannot be derived from the class name. OnlineQeltMixChannel, for one, logs
    /// "OnlineQeltChannel init", so each row spells its text out.
    /// </summary>
    [Theory]
    [InlineData(typeof(OnlineQeltMixChannel), "OnlineQeltChannel init", "com.glm.glmmix", "Glimmerdeep")]
    [InlineData(typeof(CloseHotUpdateChannel), "lqt;OfficialChannel init", "com.glm.glmdp", "Glimmerdeep母包")]
    [InlineData(typeof(OrvYanFaChannel), "lqt;OfficialChannel init", "com.glmdp.glmorvsdk", "Glimmerdeep")]
    [InlineData(typeof(StabilizeQeltD2Channel), "StabilizeQeltD2Channel init", "com.glmdpf.glmdpxglmdp.tidewing1", "Glimmerdeep-x-Glimmerdeep")]
    [InlineData(typeof(YunTestQeltFaXingQuDaoChannel), "YunTestQeltFaXingQuDaoChannel init", "com.glm.glmpub", "Glimmerdeep安卓-发行母包")]
    public void Variant_TabledTexts(Type type, string initText, string bundleId, string product)
    {
        var variant = (BaseChannel)Activator.CreateInstance(type)!;

        variant.Init();

        Assert.Equal([Logger.LogPrefix + initText], _shell.Log.Lines);
        Assert.Equal(bundleId, variant.GetBundleID());
        Assert.Equal(product, variant.GetProductName());
        Assert.False(variant.IsInternalChannel());
        Assert.Equal("Morvane", variant.GetCompanyName());
        Assert.Equal("driftHaven", variant.GetASProjectName());
        Assert.Equal("GameChannel." + type.Name, variant.ToString());
    }

    [Fact]
    public void DownloadGame_NonTextElement_PassedAsEmptyReference()
    {
        var side = _shell.UsePlatform().Answer("DownloadGame");

        // The second element is an int, not text. It is passed on as null, neither converted to
        // "5" nor rejected.
        new OnlineChannel().DownloadGame(["http://x/a.apk", 5]);

        var call = Assert.Single(side.Calls);
        Assert.Equal("DownloadGame", call.Method);
        Assert.Equal(["http://x/a.apk", null], call.Args);
    }

    [Fact]
    public void DownloadGame_FewerThanTwoElements_FailsBeforeAnyCall()
    {
        var side = _shell.UsePlatform();

        // The argument count matters before the platform is touched, so the side must have seen no
        // call. ThrowsAny also accepts subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new OnlineChannel().DownloadGame(["only"]));
        Assert.Empty(side.Calls);
    }

    [Fact]
    public void LoginLogoutPay_NoCallNoLine()
    {
        var side = _shell.UsePlatform();
        var variant = new StabilizeQeltDBrimChannel();

        // These three do nothing in this variant: no platform call and no log line, even with a
        // payment argument.
        variant.Login();
        variant.Logout();
        variant.Pay(["x"]);

        Assert.Empty(side.Calls);
        Assert.Empty(_shell.Log.Lines);
    }
}
