/*
 * Covers the generated update configuration and the hot-update whitelist, first as direct calls to
 * UpdateConfiguration and then through a running ResourceServer. InitializeAsync writes two
 * version files and starts the server with two whitelisted ids and a log callback. The server
 * tests send requests through Get and compare both the answer and the lines collected in _log.
 * Each test has its own folder and server, so a test may add a notice or a configuration file
 * without affecting the others.
 */
using System.Net;
using System.Text.Json.Nodes;
using NSGameConfig;
using Shell.Tools.UpdateServer;

namespace Shell.Tools.Tests.UpdateServer;

public sealed class UpdateConfigurationTests : IAsyncLifetime
{
    private static readonly HttpClient s_http = new();
    private readonly string _root = Directory.CreateTempSubdirectory("shell-conf-").FullName;
    /// <summary>
    /// Filled by the server's callback, which may run on another thread than the test, so both
    /// sides lock the list itself.
    /// </summary>
    private readonly List<string> _log = [];
    private ResourceServer? _server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "AssetBundles"));
        // The line ending here and the blank around the next version are deliberate: the tests
        // expect "1.1.0" and "1.0.4", so the generator has to trim them.
        File.WriteAllText(Path.Combine(_root, "AssetBundles", "app_version.bytes"), "1.1.0\r\n");
        File.WriteAllText(Path.Combine(_root, "AssetBundles", "res_version.bytes"), " 1.0.4\n");
        _server = await ResourceServer.StartAsync(_root, new ResourceServerOptions
        {
            Whitelist = ["dev-1", "dev 2"],
            Log = line =>
            {
                lock (_log)
                    _log.Add(line);
            },
        });
    }

    public async Task DisposeAsync()
    {
        // Still null if StartAsync did not return a server; the folder is deleted either way.
        if (_server is not null)
            await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Returns the status instead of throwing on an error code, so tests can assert it themselves.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Get(string pathAndQuery)
    {
        using var response = await s_http.GetAsync(new Uri(_server!.BaseUrl, pathAndQuery));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Hands out a copy made under the lock, so an assertion can enumerate it while the server goes
    /// on logging.
    /// </summary>
    private string[] Log()
    {
        lock (_log)
            return [.. _log];
    }

    [Fact]
    public void Generate_EveryUpdateNameAndWhitelistState_PointsIntoTheFolder()
    {
        var config = UpdateConfiguration.Generate(_root, new Uri("https://cdn.example/game"));

        Assert.Equal("https://cdn.example/game/serverlist.json", (string?)config["serverlist_url"]);
        Assert.Equal(("", ""), ((string?)config["verifying_url"], (string?)config["logserver_url"]));
        Assert.Equal(("1.1.0", "1.0.4"), ((string?)config["new_Apk_version"], (string?)config["res_version"]));
        Assert.Equal("1.0.0", (string?)config["notice_version"]);
        Assert.Equal("", (string?)config["notice_url"]);
        foreach (var type in Enum.GetValues<ServerType>())
        {
            var name = GameConfig.ChannelUpdateName(type);
            foreach (var suffix in new[] { "_Android", "_Android_WhiteList" })
            {
                Assert.Equal("https://cdn.example/game/AssetBundles/", (string?)config["res_url_" + name + suffix]);
                Assert.Equal($"https://cdn.example/game/apk/{name}.apk", (string?)config["apk_url_" + name + suffix]);
            }
        }
        // Nothing but the fixed keys and two per update name and state.
        Assert.Equal(7 + (UpdateConfiguration.UpdateNames.Count * 4), config.Count);
    }

    [Fact]
    public void Generate_TwiceAndWithNotice_SameKeyOrderAndTheNoticeUrl()
    {
        // Compares the serialized bytes, so a change in key order fails as well as a change in a
        // value.
        var before = UpdateConfiguration.ToBytes(UpdateConfiguration.Generate(_root, new Uri("http://h/")));
        Assert.Equal(before, UpdateConfiguration.ToBytes(UpdateConfiguration.Generate(_root, new Uri("http://h/"))));

        // Written after the first two generations: without notice.txt the notice_url is empty,
        // with it the URL points at the file.
        File.WriteAllText(Path.Combine(_root, "notice.txt"), "news");
        var config = UpdateConfiguration.Generate(_root, new Uri("http://h/"), new UpdateConfigurationOptions { NoticeVersion = "2.0.0", LogServerUrl = "http://log/" });
        Assert.Equal("http://h/notice.txt", (string?)config["notice_url"]);
        Assert.Equal(("2.0.0", "http://log/"), ((string?)config["notice_version"], (string?)config["logserver_url"]));
        // Options and the notice change values only; the keys and their order must stay as they
        // were in the first output.
        Assert.Equal(JsonNode.Parse(before)!.AsObject().Select(p => p.Key), config.Select(p => p.Key));
    }

    [Fact]
    public void RelativePath_IsWhereTheClientAsks()
    {
        // Ties the server's path to the client's own constant; if either changes alone, the client
        // would ask for a file the server does not generate.
        Assert.EndsWith("/" + UpdateConfiguration.RelativePath, GameConfig.sUpdateConfigUrl, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_NoConfigurationInTheFolder_GeneratedForItsOwnUrl()
    {
        var (status, body) = await Get(UpdateConfiguration.RelativePath);

        Assert.Equal(HttpStatusCode.OK, status);
        var config = JsonNode.Parse(body)!.AsObject();
        // No base URL was configured, so the links have to start with the address the server
        // itself listens on.
        Assert.Equal(new Uri(_server!.BaseUrl, "AssetBundles/").ToString(), (string?)config["res_url_OnlineQelt_Android_WhiteList"]);
        Assert.Equal("1.0.4", (string?)config["res_version"]);
        Assert.Contains(Log(), l => l.StartsWith("update configuration generated for ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Serve_FolderHasItsOwnConfiguration_ThatFileWins()
    {
        // Created after the server has started, so the folder has to be looked at on request and
        // not just at start-up.
        var own = Path.Combine(_root, UpdateConfiguration.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        File.WriteAllText(own, """{"res_version":"9.9.9"}""");

        var (status, body) = await Get(UpdateConfiguration.RelativePath);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""{"res_version":"9.9.9"}""", body);
    }

    /// <summary>
    /// Ids are compared whole and case-sensitively after URL decoding: "dev%202" arrives as "dev 2"
    /// and is listed, while "DEV-1", the prefix "dev-" and an empty id are answered with 0, still
    /// with status 200.
    /// </summary>
    [Theory]
    [InlineData("dev-1", 1)]
    [InlineData("dev%202", 1)]
    [InlineData("DEV-1", 0)]
    [InlineData("dev-", 0)]
    [InlineData("", 0)]
    public async Task Whitelist_ListedIdsOnly_CanHotupdate(string id, int expected)
    {
        var (status, body) = await Get("user/hotupdate?sDeviceId=" + id);

        Assert.Equal(HttpStatusCode.OK, status);
        // The nullable casts turn a missing key into null, which fails as a plain mismatch with
        // the expected number.
        Assert.Equal((int?)expected, (int?)JsonNode.Parse(body)!["nCanHotupdate"]);
        // Read without waiting, so the server has to log the decision before its answer is
        // complete.
        Assert.Contains($"whitelist sDeviceId={Uri.UnescapeDataString(id)}: nCanHotupdate {expected}", Log());
    }

    [Fact]
    public async Task Whitelist_LineBreakInTheId_OneLogLine()
    {
        // %0A decodes to a line feed. Logged raw, it would split the entry and leave "fault on x"
        // looking like an entry of its own; the expected line has "?" in its place.
        await Get("user/hotupdate?sDeviceId=a%0Afault%20on%20x");

        Assert.Contains("whitelist sDeviceId=a?fault on x: nCanHotupdate 0", Log());
    }
}
