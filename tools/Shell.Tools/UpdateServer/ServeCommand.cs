/*
 * Builds the `serve` command, which runs a resource server over one folder until it is told to
 * stop. Create declares the options and attaches an action; nothing is read or opened until that
 * action runs. The action turns the parsed values into a ResourceServerOptions, starts the server,
 * prints its URL and waits for a stop signal. A bad address or a caught start failure goes to
 * standard error with exit code 1, and a normal stop returns 0.
 */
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
        var whitelist = new Option<string?>("--whitelist") { Description = "File of device ids (one a line) that the whitelist query answers with nCanHotupdate 1." };
        // Each id needs its own flag: `--whitelist-id a --whitelist-id b`, not `--whitelist-id a
        // b`.
        var whitelistId = new Option<string[]>("--whitelist-id") { Description = "A device id the whitelist query answers with nCanHotupdate 1 (repeatable).", AllowMultipleArgumentsPerToken = false };
        var faults = new Option<string?>("--faults") { Description = "JSON file of fault rules (status, page body, delay, truncation, stall, dropped connection, corruption, slow sending) for tests." };
        var baseUrl = new Option<string?>("--base-url") { Description = "Root URL clients reach this server by, for the generated update configuration (default: the server's own URL)." };
        var noticeVersion = new Option<string>("--notice-version") { Description = "\"notice_version\" of the generated update configuration.", DefaultValueFactory = _ => UpdateConfigurationOptions.DefaultNoticeVersion };
        // Checked while parsing because the action later calls new Uri on the value, and the
        // UriFormatException that a malformed one raises is not among the exceptions caught there.
        // An omitted option is null and passes.
        baseUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } u && !Build.ContentBuilder.TryParseHttpUrl(u, out _))
                r.AddError("--base-url takes an absolute http:// or https:// URL");
        });
        var command = new Command("serve", "Serves a resource-server folder: its files, the update configuration and the whitelist query.")
        {
            root, port, bind, maxConnections, idleTimeout, whitelist, whitelistId, faults, baseUrl, noticeVersion,
        };
        command.SetAction(async (parse, cancel) =>
        {
            // Accepts only IP literals, so a host name such as `localhost` ends here with exit
            // code 1, before any file is read.
            if (!IPAddress.TryParse(parse.GetValue(bind), out var address))
            {
                await Console.Error.WriteLineAsync($"shell-tool serve: '{parse.GetValue(bind)}' is not an IP address").ConfigureAwait(false);
                return 1;
            }
            // Declared outside the try so that the catch covers only preparing and starting; an
            // exception while serving is not reported as a failed start.
            ResourceServer server;
            try
            {
                var seconds = parse.GetValue(idleTimeout);
                // Ids from the flags and the file are added together; a duplicate does no harm, as
                // UpdateEndpoints puts them in a set.
                var ids = new List<string>(parse.GetValue(whitelistId) ?? []);
                if (parse.GetValue(whitelist) is { } file)
                    ids.AddRange(HotUpdateWhitelist.Read(file));
                // An idle timeout of 30 becomes 30 seconds, while 0 or a negative number becomes
                // the infinite span that ResourceServerLimits treats as no limit.
                var options = new ResourceServerOptions
                {
                    Port = parse.GetValue(port),
                    Address = address,
                    Limits = new ResourceServerLimits
                    {
                        MaxConnections = parse.GetValue(maxConnections),
                        IdleTimeout = seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan,
                    },
                    Whitelist = ids,
                    Faults = parse.GetValue(faults) is { } rules ? FaultInjector.Load(rules) : null,
                    Configuration = new UpdateConfigurationOptions { NoticeVersion = parse.GetValue(noticeVersion)! },
                    PublicBaseUrl = parse.GetValue(baseUrl) is { } url ? new Uri(url) : null,
                    Log = Console.WriteLine,
                };
                server = await ResourceServer.StartAsync(parse.GetValue(root)!, options).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                await Console.Error.WriteLineAsync("shell-tool serve: " + e.Message).ConfigureAwait(false);
                return 1;
            }
            // Disposes the server when the wait ends, whether it returns or throws.
            await using (server.ConfigureAwait(false))
            {
                Console.WriteLine($"Serving {Path.GetFullPath(parse.GetValue(root)!)} at {server.BaseUrl} (Ctrl+C stops)");
                // Holds the action open; returning earlier would dispose the server at once.
                await StopSignals.WaitAsync(cancel).ConfigureAwait(false);
            }
            return 0;
        });
        return command;
    }
}
