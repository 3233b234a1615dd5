using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarn.AppServices;
using Quarn.Logging;
using Shell.Tools.Build;
using Shell.Tools.GameServer;
using Shell.Tools.UpdateServer;

namespace Shell.Dev;

/// <summary>
/// The plain run on a checkout: builds the sample content (only what changed), serves the
/// resource-server folder and runs the reference game server on loopback, and points the
/// deployment settings at them. The server folder is built one patch ahead of the package, so a
/// fresh data folder goes through a real hot update (the update-only bundles and the mapping).
/// </summary>
internal sealed class CheckoutEnvironment : IDisposable
{
    public const int DefaultGamePort = 3010;

    /// <summary>Delays every bundle the update server sends by this many milliseconds (0: none), so a screenshot can catch the progress bar.</summary>
    public const string UpdateDelaySetting = "dev.update_delay_ms";

    /// <summary>Sends every bundle at this many kilobytes a second (0: as fast as it goes), a slow network for the progress bar.</summary>
    public const string UpdateRateSetting = "dev.update_kbps";

    /// <summary>Where the game server list is answered, below the update server's root.</summary>
    public const string ServerListPath = "/" + UpdateConfiguration.ServerListFileName;

    private ResourceServer? _updateServer;
    private GameServer? _gameServer;

    private CheckoutEnvironment(BuildOptions options, string packageVersion, string? serverVersion)
    {
        Options = options;
        PackageDir = options.PackageDir;
        PackageVersion = packageVersion;
        ServerVersion = serverVersion ?? packageVersion;
    }

    public string PackageDir { get; }

    /// <summary>The package's resource version.</summary>
    public string PackageVersion { get; }

    /// <summary>The resource version the development update server offers.</summary>
    public string ServerVersion { get; }

    /// <summary>What the content was built with; <c>shell --watch</c> rebuilds with the same.</summary>
    internal BuildOptions Options { get; }

    /// <exception cref="BuildException">The content does not build.</exception>
    public static CheckoutEnvironment Start(string root, bool startServers)
    {
        var content = Path.Combine(root, "content");
        var packageVersion = PackageResVersion(content);
        var serverVersion = NextPatch(packageVersion);
        var options = new BuildOptions(content, Path.Combine(root, "build")) { ServerResVersion = serverVersion };
        // Read before the build: a bad value refuses the run before anything starts.
        var delay = startServers ? AppSettings.GetInt(UpdateDelaySetting, 0, 0, int.MaxValue) : 0;
        var rate = startServers ? AppSettings.GetInt(UpdateRateSetting, 0, 0, 1_000_000) : 0;
        if (BuildStamp.Check(options) is { } earlier)
        {
            // Nothing changed since the last build: what it would find, without the cost of looking.
            foreach (var warning in earlier.Warnings)
            {
                Log.Warning("content build: " + warning);
            }
            Log.Info($"Content built into {options.OutDir}: 0 written, {earlier.Files} unchanged");
        }
        else
        {
            var result = BuildAndRecord(options);
            Log.Info($"Content built into {options.OutDir}: {result.Written.Count} written, {result.Unchanged.Count} unchanged");
        }
        var environment = new CheckoutEnvironment(options, packageVersion, serverVersion);
        if (startServers)
        {
            try
            {
                environment.StartServers(options.ServerDir, delay, rate);
            }
            catch
            {
                // The caller never gets the environment, so a server that did start stops here.
                environment.Dispose();
                throw;
            }
        }
        return environment;
    }

    /// <summary>Builds, logs the build's warnings and records the stamp, so the next plain run finds the build current.</summary>
    /// <exception cref="BuildException">The content does not build.</exception>
    internal static BuildResult BuildAndRecord(BuildOptions options)
    {
        var before = BuildStamp.ContentState(options);
        var result = new ContentBuilder(options).Build();
        foreach (var warning in result.Warnings)
        {
            Log.Warning("content build: " + warning);
        }
        BuildStamp.Record(options, result, before);
        return result;
    }

    private void StartServers(string serverDir, int delayMilliseconds, int kilobytesPerSecond)
    {
        // Filled in once the game server runs: the list names its port. Nothing asks before Start returns.
        var files = new ConcurrentDictionary<string, ServedFile>(StringComparer.Ordinal);
        _updateServer = ResourceServer.StartAsync(serverDir, new ResourceServerOptions
        {
            Files = files,
            Faults = delayMilliseconds > 0 || kilobytesPerSecond > 0
                ? new FaultInjector([new FaultRule
                {
                    Path = "/" + ContentBuilder.ManifestBundleName + "/*.assetbundle",
                    DelayMilliseconds = delayMilliseconds > 0 ? delayMilliseconds : null,
                    BytesPerSecond = kilobytesPerSecond > 0 ? kilobytesPerSecond * 1024 : null,
                }])
                : null,
            Log = line => Log.Info("update server: " + line),
        }).GetAwaiter().GetResult();
        var host = $"{_updateServer.BaseUrl.Host}:{_updateServer.BaseUrl.Port}";
        // One server answers the update configuration, the whitelist query and the files, for
        // every channel: internal builds find it through the local server setting.
        for (var i = 0; i < 5; i++)
        {
            AppSettings.Set("update_host_" + i, host);
        }
        AppSettings.Set("game_host_0", host);
        AppSettings.Set("game_host_1", host);
        AppSettings.Set("test_server", host);
        AppSettings.Set("local_server_url", _updateServer.BaseUrl.ToString());
        var delayed = (delayMilliseconds > 0 ? string.Create(CultureInfo.InvariantCulture, $", each bundle delayed {delayMilliseconds} ms") : "")
            + (kilobytesPerSecond > 0 ? string.Create(CultureInfo.InvariantCulture, $", sent at {kilobytesPerSecond} KB/s") : "");
        Log.Info($"Development update server: {_updateServer.BaseUrl} ({serverDir}) (resource {ServerVersion} over package {PackageVersion}{delayed})");

        // Scripts connect to the game server themselves; the sample expects it on a fixed port.
        var port = AppSettings.GetPort("dev.game_port", DefaultGamePort);
        try
        {
            _gameServer = StartGameServer(port);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Warning($"Development game server: port {port} is taken ({e.Message}); using a free port");
            _gameServer = StartGameServer(0);
        }
        // Scripts learn where the development game server listens from this setting (it may be on a free port).
        var game = $"127.0.0.1:{_gameServer.Port}";
        AppSettings.Set("game_server", game);
        files[ServerListPath] = new ServedFile(ServerList(_gameServer.Port), "application/json; charset=utf-8");
        Log.Info($"Development game server: {game}; {ServerListPath} names it");
    }

    /// <summary>The sample's three game servers, all the one development game server: one open, one busy, one in maintenance.</summary>
    internal static byte[] ServerList(int gamePort)
    {
        var servers = new JsonArray();
        foreach (var (id, name, state) in new[] { (1, "漂流港·一区", "open"), (2, "漂流港·二区", "busy"), (3, "漂流港·三区", "maintenance") })
        {
            servers.Add(new JsonObject { ["id"] = id, ["name"] = name, ["host"] = "127.0.0.1", ["port"] = gamePort, ["state"] = state });
        }
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        return System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["servers"] = servers }.ToJsonString(options) + "\n");
    }

    /// <summary>The package's resource version as the build will take it: the content's file, else 1.0.0.</summary>
    internal static string PackageResVersion(string contentDir)
    {
        var path = Path.Combine(contentDir, "Package", ContentBuilder.ResVersionFileName);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : "1.0.0";
    }

    /// <summary>"1.0.0" → "1.0.1"; null for what is no version (the build then reports it).</summary>
    internal static string? NextPatch(string version)
    {
        var parts = version.Split('.');
        if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var patch) || patch == int.MaxValue)
        {
            return null;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{major}.{minor}.{patch + 1}");
    }

    private static GameServer StartGameServer(int port)
    {
        var server = new GameServer(new GameServerOptions { Port = port, Log = line => Log.Info("game server: " + line) });
        try
        {
            server.Start();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _gameServer?.Dispose();
        _gameServer = null;
        _updateServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _updateServer = null;
    }
}
