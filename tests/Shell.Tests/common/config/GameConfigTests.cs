/*
 * Checks how GameConfig turns a server type and the stored settings into package names, addresses
 * and the hot-update switch. The constructor fills AppSettings with recognisable hosts, each test
 * picks a server type through the static m_eServerType, and the getters are then read with that
 * type in force. Because the server type, the switch and the settings are static state shared
 * between tests, the constructor starts from a reset and Dispose puts fixed values back.
 */
using GameChannel;
using NSGameConfig;
using Quarn.AppServices;

namespace Shell.Tests.Common;

public sealed class GameConfigTests : IDisposable
{
    public GameConfigTests()
    {
        AppSettings.Reset();
        // The host number is part of the name, so a URL shows which setting it came from: index 3
        // yields u3.example.
        for (var i = 0; i <= 4; i++)
            AppSettings.Set("update_host_" + i, "u" + i + ".example");
        AppSettings.Set("game_host_0", "g0.example");
        AppSettings.Set("game_host_1", "g1.example");
        AppSettings.Set("test_server", "10.1.2.3");
    }

    public void Dispose()
    {
        // Without this the last server type and switch used here would leak into whichever test
        // runs next in the same process.
        AppSettings.Reset();
        GameConfig.m_eServerType = ServerType.nStabilizeNoSDK;
        GameConfig._bHotUpdate = true;
    }

    // server type, update name, package name, update host, whitelist endpoint
    public static TheoryData<ServerType, string, string, int, string> ServerTypes => new()
    {
        { ServerType.nStabilize, "Stabilize", "Stabilize", 0, "g0.example:3001" },
        { ServerType.nOnline, "Online", "Online", 0, "g0.example:3001" },
        { ServerType.nOfficial, "Stabilize", "Stabilize", 0, "10.1.2.3:14001" },
        { ServerType.nStabilizeNoSDK, "StabilizeNoSDK", "Stabilize_NoSDK", 0, "g0.example:3001" },
        { ServerType.nOnlineNoSDK, "OnlineNoSDK", "OnlineNoSDK", 0, "g0.example:3001" },
        { ServerType.nStabilizeQelt, "StabilizeQelt", "Stabilize_SDK", 0, "g0.example:3001" },
        { ServerType.nOnlineQelt, "OnlineQelt", "Online_SDK", 0, "g0.example:3001" },
        { ServerType.nStabilizeQeltFaXingQuDao, "StabilizeQeltFaXingQuDao", "StabilizeFaXingQuDao_SDK", 1, "g1.example:3001" },
        { ServerType.nOnlineQeltFaXingQuDao, "OnlineQeltFaXingQuDao", "OnlineFaXingQuDao_SDK", 1, "g1.example:3001" },
        { ServerType.nYunTestQeltQuDao, "YunTestQeltQuDao", "YunTestQuDao_SDK", 1, "g1.example:3001" },
        { ServerType.nOrvYanFaSDK, "OrvYanFaSDK", "OrvYanFa_SDK", 0, "g0.example:3001" },
        { ServerType.CloseHotUpdate, "Stabilize", "CloseHotUpdate_NOSDK", 0, "g0.example:3001" },
        { ServerType.nQuDaoPingCe, "QuDaoPingCe", "QuDaoPingCe_NOSDK", 0, "g0.example:3001" },
        { ServerType.nChangeResource, "ChangeResource", "ChangeResource_SDK", 0, "g0.example:3001" },
        { ServerType.nChangeResourceLogo, "ChangeResourceLogo", "ChangeResourceLogo_SDK", 0, "g0.example:3001" },
        { ServerType.nOnlineQeltMix, "OnlineQeltMix", "OnlineQeltMix_SDK", 0, "g0.example:3001" },
        { ServerType.nStabilizeQeltD2, "StabilizeQeltD2", "StabilizeQeltD2_SDK", 2, "g0.example:3001" },
        { ServerType.nOnlineQeltD2, "OnlineQeltD2", "OnlineQeltD2_SDK", 2, "g0.example:3001" },
        { ServerType.nStabilizeQeltD4, "StabilizeQeltD4", "StabilizeQeltD4_SDK", 4, "g0.example:3001" },
        { ServerType.nOnlineQeltD4, "OnlineQeltD4", "OnlineQeltD4_SDK", 4, "g0.example:3001" },
        { ServerType.nStabilizeQeltDBrim, "StabilizeQeltDBrim", "StabilizeQeltDBrim_SDK", 3, "g0.example:3001" },
        { ServerType.nOnlineQeltDBrim, "OnlineQeltDBrim", "OnlineQeltDBrim_SDK", 3, "g0.example:3001" },
        { (ServerType)12345, "Stabilize", "Stabilize", 0, "g0.example:3001" },
    };

    /// <summary>
    /// The whitelist host does not simply follow the update host: rows with update host 1 expect
    /// g1, while rows with 2, 3 or 4 still expect g0. The last row casts the undefined value 12345
    /// and pins the fallback, which is the Stabilize names, host 0 and port 3001.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServerTypes))]
    public void Getters_EveryServerType_FollowTheTables(ServerType type, string update, string apk, int host, string whitelist)
    {
        GameConfig.m_eServerType = type;

        Assert.Equal(update, GameConfig.sChanneUpdateName);
        Assert.Equal(apk, GameConfig.sBuildApkName);
        Assert.Equal($"http://u{host}.example/NewDriftHaven/GameUpdateConf.json", GameConfig.sUpdateConfigUrl);
        // The start-up address must agree with the config address for each row, so the two cannot
        // drift apart.
        Assert.Equal(GameConfig.sUpdateConfigUrl, URLSetting.START_UP_URL);
        Assert.Equal(whitelist, GameConfig.sHotUpdateIp);
        // The comic address stays on u0 even for rows whose update host is 1 to 4.
        Assert.Equal("http://u0.example/NewDriftHaven/OpenComic/", GameConfig.sOpenComicUrl);
    }

    /// <summary>
    /// Truth table for an AND: CloseHotUpdate with the switch on still reads false, and nOnline
    /// reads true only with the switch on.
    /// </summary>
    [Theory]
    [InlineData(ServerType.CloseHotUpdate, true, false)]
    [InlineData(ServerType.CloseHotUpdate, false, false)]
    [InlineData(ServerType.nOnline, true, true)]
    [InlineData(ServerType.nOnline, false, false)]
    public void HotUpdate_ServerTypeAndSwitch_BothMustAllow(ServerType type, bool buildSwitch, bool expected)
    {
        GameConfig.m_eServerType = type;
        GameConfig.m_bHotUpdate = buildSwitch;

        Assert.Equal(expected, GameConfig.m_bHotUpdate);
        Assert.Equal(!expected, GameConfig.IsNeedShow);
        // The property reads back a combined result, while the field keeps the raw switch. For
        // CloseHotUpdate with true assigned, m_bHotUpdate is false and _bHotUpdate is true.
        Assert.Equal(buildSwitch, GameConfig._bHotUpdate);
    }

    [Fact]
    public void StartUpUrl_ServerTypeChangesLater_FollowsIt()
    {
        GameConfig.m_eServerType = ServerType.nOnline;
        // Taken as a string before the type changes. A URL computed once and cached would still
        // show u0 below instead of u3.
        var before = URLSetting.START_UP_URL;
        GameConfig.m_eServerType = ServerType.nOnlineQeltDBrim;

        Assert.Contains("u0.example", before, StringComparison.Ordinal);
        Assert.Contains("u3.example", URLSetting.START_UP_URL, StringComparison.Ordinal);
    }

    /// <summary>
    /// The update URL gets no default port, but the whitelist endpoint gets 3001 when the setting
    /// has none. Spaces around the host are trimmed, and a bare ::1 is put in brackets so that its
    /// colons are not taken for a port separator.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:8080", "http://127.0.0.1:8080/NewDriftHaven/GameUpdateConf.json", "127.0.0.1:8080")]
    [InlineData(" host.lan ", "http://host.lan/NewDriftHaven/GameUpdateConf.json", "host.lan:3001")]
    [InlineData("::1", "http://[::1]/NewDriftHaven/GameUpdateConf.json", "[::1]:3001")]
    [InlineData("[::1]:9000", "http://[::1]:9000/NewDriftHaven/GameUpdateConf.json", "[::1]:9000")]
    public void Endpoints_SettingCarriesPortOrNot_PortOnlyAddedWhenMissing(string setting, string updateUrl, string whitelist)
    {
        // Both settings use index 0 because nOnline takes its update host and its game host from
        // there.
        AppSettings.Set("update_host_0", setting);
        AppSettings.Set("game_host_0", setting);
        GameConfig.m_eServerType = ServerType.nOnline;

        Assert.Equal(updateUrl, GameConfig.sUpdateConfigUrl);
        Assert.Equal(whitelist, GameConfig.sHotUpdateIp);
    }

    [Fact]
    public void Endpoints_NoSettings_LoopbackWithFixedPorts()
    {
        // Drops the hosts set by the constructor, so the getters have to fall back to loopback;
        // nOfficial keeps its own port 14001 even then.
        AppSettings.Reset();
        GameConfig.m_eServerType = ServerType.nOfficial;

        Assert.Equal("127.0.0.1:14001", GameConfig.sHotUpdateIp);
        Assert.Equal("http://127.0.0.1/NewDriftHaven/GameUpdateConf.json", GameConfig.sUpdateConfigUrl);
    }

    [Theory]
    [InlineData(ChannelType.Test, ServerType.nStabilize)]
    [InlineData(ChannelType.Stabilize, ServerType.nStabilize)]
    [InlineData((ChannelType)77, ServerType.nStabilize)]
    [InlineData(ChannelType.Official, ServerType.nOfficial)]
    [InlineData(ChannelType.ChangeResourcesLogo, ServerType.nChangeResourceLogo)]
    public void SetServerType_AgainstGetChannel_DiffersOnlyForTestAndUnknown(ChannelType channel, ServerType stored)
    {
        // No row expects nQuDaoPingCe from SetServerType, so a value left untouched can be told
        // from one that was written.
        GameConfig.m_eServerType = ServerType.nQuDaoPingCe;
        GameConfig.SetServerType(channel);
        Assert.Equal(stored, GameConfig.m_eServerType);

        GameConfig.m_eServerType = ServerType.nQuDaoPingCe;
        var variant = GameConfig.GetChannel(channel);
        // For Test and the undefined 77, SetServerType stores nStabilize but GetChannel leaves the
        // server type alone. For the other rows both store the same type.
        var expected = channel is ChannelType.Test || !Enum.IsDefined(channel) ? ServerType.nQuDaoPingCe : stored;
        Assert.Equal(expected, GameConfig.m_eServerType);
        Assert.NotNull(variant);
    }

    [Fact]
    public void URLSetting_Setters_StoreTextUnchanged()
    {
        URLSetting.SERVER_RESOURCE_URL = "  http://x/ ";
        Assert.Equal("  http://x/ ", URLSetting.SERVER_RESOURCE_URL);
        // Clears the static again so that the padded address does not reach later tests.
        URLSetting.SERVER_RESOURCE_URL = "";
    }
}
