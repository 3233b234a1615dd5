/*
 * Exercises DevEnvironment.Start and Dispose on a small checkout that the constructor writes to a
 * temporary folder, using real requests over loopback. Start builds the content into build/ there
 * and publishes the addresses it chose through AppSettings; the tests read them back from the
 * settings and query the servers. AppSettings and the log event are static, so the constructor
 * resets and subscribes before each test and Dispose undoes both. Settings a test needs must be
 * set before it calls Start.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Quarn.AppServices;
using Quarn.Logging;

namespace Shell.App.Tests;

/// <summary>The development environment on a small checkout of its own: what it builds, serves and sets.</summary>
[Collection(nameof(CheckoutBuildCollection))]
public sealed class CheckoutEnvironmentTests : IDisposable
{
    private readonly TempFolder _root = new();
    /// <summary>
    /// Log lines can arrive while an assertion enumerates them; this queue enumerates a snapshot,
    /// so that does not throw.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromMinutes(1) };

    public CheckoutEnvironmentTests()
    {
        Write("content/AssetsPackage/Config/items.json", "{}");
        // With this marker the banner is expected on the server side only: one test checks that
        // the package build lacks ui/banner.assetbundle, another downloads it from the update
        // server.
        Write("content/AssetsPackage/UI/Banner/.bundle", "folder update");
        Write("content/AssetsPackage/UI/Banner/banner.txt", "banner");
        Write("content/Package/res_version.bytes", "1.0.0");
        Write("content/Package/app_version.bytes", "1.0.0");
        Write("content/Server/serverlist.json", "a file that must not shadow the generated list");
        Write("content/Server/emoji/smile.txt", ":)");
        // The reset has to come before the port is set, or it would wipe the override.
        AppSettings.Reset();
        // A free port: the fixed one may be taken by a run on the same machine.
        AppSettings.Set("dev.game_port", "0");
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left behind would keep this instance alive and collecting
        // the messages of later tests.
        Log.MessageReceived -= OnLog;
        AppSettings.Reset();
        _root.Dispose();
    }

    private void OnLog(string text, string stackTrace, LogLevel level) => _log.Enqueue(text);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string Built(string relative) => File.ReadAllText(Path.Combine(_root.Path, "build", relative));

    [Fact]
    public async Task Start_ServesTheServerFolderOnePatchAheadAndTheServerListWithTheGamePort()
    {
        using (var dev = DevEnvironment.Start(_root.Path, startServers: true))
        {
            Assert.Equal("1.0.0", Built("package/AssetBundles/res_version.bytes"));
            Assert.Equal("1.0.1", Built("server/AssetBundles/res_version.bytes"));
            Assert.False(File.Exists(Path.Combine(_root.Path, "build", "package", "AssetBundles", "ui/banner.assetbundle")));
            Assert.Contains(_log, l => l.StartsWith("Development update server: ", StringComparison.Ordinal) && l.EndsWith("(resource 1.0.1 over package 1.0.0)", StringComparison.Ordinal));

            var baseUrl = new Uri(AppSettings.Get("local_server_url"));
            var gamePort = int.Parse(AppSettings.Get("game_server").Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
            using var list = JsonDocument.Parse(await s_http.GetStringAsync(new Uri(baseUrl, "serverlist.json")));
            var servers = list.RootElement.GetProperty("servers").EnumerateArray().ToList();
            Assert.Equal(
                [(1, "漂流港·一区", "open"), (2, "漂流港·二区", "busy"), (3, "漂流港·三区", "maintenance")],
                servers.Select(s => (s.GetProperty("id").GetInt32(), s.GetProperty("name").GetString(), s.GetProperty("state").GetString())));
            Assert.All(servers, s => Assert.Equal(("127.0.0.1", gamePort), (s.GetProperty("host").GetString(), s.GetProperty("port").GetInt32())));
            Assert.Equal(":)", await s_http.GetStringAsync(new Uri(baseUrl, "emoji/smile.txt")));
            // Generated in memory: build/ holds only the content's copy.
            Assert.StartsWith("a file", Built("server/serverlist.json"), StringComparison.Ordinal);

            var config = await s_http.GetStringAsync(new Uri(baseUrl, NSGameConfig.GameConfig.UpdateConfigPath));
            Assert.Contains("\"res_version\": \"1.0.1\"", config, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Start_UpdateDelay_HoldsBackBundlesButNotVersionFiles()
    {
        const int delay = 1500;
        AppSettings.Set("dev.update_delay_ms", delay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var dev = DevEnvironment.Start(_root.Path, startServers: true);
        var baseUrl = new Uri(AppSettings.Get("local_server_url"));

        var clock = Stopwatch.StartNew();
        await s_http.GetByteArrayAsync(new Uri(baseUrl, "AssetBundles/ui/banner.assetbundle"));
        // Allows 50 ms for timer granularity: with a delay of 1500 the bundle must take at least
        // 1450 ms.
        Assert.True(clock.ElapsedMilliseconds >= delay - 50, $"the bundle came after {clock.ElapsedMilliseconds} ms");
        await s_http.GetStringAsync(new Uri(baseUrl, "AssetBundles/res_version.bytes"));
        await s_http.GetByteArrayAsync(new Uri(baseUrl, "AssetBundles/AssetBundles"));

        // The log, not a second timing, shows which requests were held back, so a slow machine
        // cannot fail the version file and manifest checks.
        Assert.Contains(_log, l => l.Contains($"fault on /AssetBundles/ui/banner.assetbundle: delay {delay} ms", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Contains("fault on /AssetBundles/res_version.bytes", StringComparison.Ordinal) || l.Contains("fault on /AssetBundles/AssetBundles", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("dev.update_delay_ms", "-1")]
    [InlineData("dev.update_delay_ms", "soon")]
    [InlineData("dev.update_kbps", "-5")]
    [InlineData("dev.update_kbps", "fast")]
    public void Start_BadUpdateDelayOrRate_RefusesTheRun(string key, string value)
    {
        AppSettings.Set(key, value);

        // Dispose matters only if Start wrongly succeeds: it then stops the servers before the
        // assertion fails.
        var e = Assert.Throws<SettingValueException>(() => DevEnvironment.Start(_root.Path, startServers: true).Dispose());

        Assert.Contains(key, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Dispose_StopsBothServers()
    {
        // No using here, because disposing is the step under test. Both addresses are read first,
        // while the servers are known to be up.
        var dev = DevEnvironment.Start(_root.Path, startServers: true);
        var update = new Uri(AppSettings.Get("local_server_url"));
        var game = AppSettings.Get("game_server").Split(':');
        dev.Dispose();

        // GetAsync does not throw for an error status, so an exception means that no server
        // answered at all.
        Assert.ThrowsAny<HttpRequestException>(() => s_http.GetAsync(update).GetAwaiter().GetResult());
        using var client = new System.Net.Sockets.TcpClient();
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => client.Connect(game[0], int.Parse(game[1], System.Globalization.CultureInfo.InvariantCulture)));
    }
}
