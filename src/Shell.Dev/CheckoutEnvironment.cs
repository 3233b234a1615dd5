using Quarn.AppServices;
using Quarn.Logging;
using Shell.Tools.Build;
using Shell.Tools.GameServer;
using Shell.Tools.UpdateServer;

namespace Shell.Dev;

/// <summary>
/// The plain run on a checkout: builds the sample content (only what changed), serves the
/// resource-server folder and runs the reference game server on loopback, and points the
/// deployment settings at them.
/// </summary>
internal sealed class CheckoutEnvironment : IDisposable
{
    public const int DefaultGamePort = 3010;

    private ResourceServer? _updateServer;
    private GameServer? _gameServer;

    private CheckoutEnvironment(BuildOptions options)
    {
        Options = options;
        PackageDir = options.PackageDir;
    }

    public string PackageDir { get; }

    /// <summary>What the content was built with; <c>shell --watch</c> rebuilds with the same.</summary>
    internal BuildOptions Options { get; }

    /// <exception cref="BuildException">The content does not build.</exception>
    public static CheckoutEnvironment Start(string root, bool startServers)
    {
        var options = new BuildOptions(Path.Combine(root, "content"), Path.Combine(root, "build"));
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
            var before = BuildStamp.ContentState(options);
            var result = new ContentBuilder(options).Build();
            foreach (var warning in result.Warnings)
            {
                Log.Warning("content build: " + warning);
            }
            Log.Info($"Content built into {options.OutDir}: {result.Written.Count} written, {result.Unchanged.Count} unchanged");
            BuildStamp.Record(options, result, before);
        }
        var environment = new CheckoutEnvironment(options);
        if (startServers)
        {
            try
            {
                environment.StartServers(options.ServerDir);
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

    private void StartServers(string serverDir)
    {
        _updateServer = ResourceServer.StartAsync(serverDir).GetAwaiter().GetResult();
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
        Log.Info($"Development update server: {_updateServer.BaseUrl} ({serverDir})");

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
        Log.Info($"Development game server: {game}");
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
