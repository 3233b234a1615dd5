using System.CommandLine;
using System.Net;
using Shell.Tools.GameServer;

namespace Shell.Tools.UpdateServer;

/// <summary>The `shell-tool serve` command.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var root = new Option<string>("--root") { Description = "Resource-server folder to serve (the build's server/ folder).", Required = true };
        var port = new Option<int>("--port") { Description = "Port to listen on (0 picks a free one).", DefaultValueFactory = _ => 8080 };
        var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
        var maxConnections = ServerCommandOptions.MaxConnections();
        var idleTimeout = ServerCommandOptions.IdleTimeout("Seconds a connection may wait without a whole request before it is closed (0: no limit).");
        var command = new Command("serve", "Serves the static files of a resource-server folder.") { root, port, bind, maxConnections, idleTimeout };
        command.SetAction(async (parse, cancel) =>
        {
            if (!IPAddress.TryParse(parse.GetValue(bind), out var address))
            {
                await Console.Error.WriteLineAsync($"shell-tool serve: '{parse.GetValue(bind)}' is not an IP address").ConfigureAwait(false);
                return 1;
            }
            ResourceServer server;
            try
            {
                var seconds = parse.GetValue(idleTimeout);
                var limits = new ResourceServerLimits
                {
                    MaxConnections = parse.GetValue(maxConnections),
                    IdleTimeout = seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan,
                };
                server = await ResourceServer.StartAsync(parse.GetValue(root)!, parse.GetValue(port), address, limits).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DirectoryNotFoundException or IOException)
            {
                await Console.Error.WriteLineAsync("shell-tool serve: " + e.Message).ConfigureAwait(false);
                return 1;
            }
            await using (server.ConfigureAwait(false))
            {
                Console.WriteLine($"Serving {Path.GetFullPath(parse.GetValue(root)!)} at {server.BaseUrl} (Ctrl+C stops)");
                await StopSignals.WaitAsync(cancel).ConfigureAwait(false);
            }
            return 0;
        });
        return command;
    }
}
