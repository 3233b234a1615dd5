/*
 * Defines the command line of the reference game server and runs the server until it is told to
 * stop. Create declares the options, attaches them to the command and sets an action that copies
 * the parsed values into a GameServerOptions. The action then starts a GameServer, waits for a
 * stop signal and disposes the server on the way out. An option therefore has to appear in three
 * places: its declaration, the command's list and the options object.
 */
using System.CommandLine;

namespace Shell.Tools.GameServer;

/// <summary>The `shell-tool game-server` command.</summary>
public static class GameServerCommand
{
    public static Command Create()
    {
        // With 0 the system chooses the port; the server reads it back after binding and logs it.
        var port = new Option<int>("--port") { Description = "TCP port (0 picks a free one).", DefaultValueFactory = _ => 3010 };
        var heartbeat = new Option<int>("--heartbeat") { Description = "Heartbeat interval in seconds announced in the handshake (0: none).", DefaultValueFactory = _ => 10 };
        var plain = new Option<bool>("--no-protos") { Description = "Announce no route codes and no proto sets." };
        var refuse = new Option<bool>("--refuse-handshake") { Description = "Answer the handshake with code 500." };
        var silent = new Option<bool>("--silent") { Description = "After the handshake, answer nothing." };
        var closeMid = new Option<bool>("--close-mid-package") { Description = "Close in the middle of the first response." };
        var garbage = new Option<bool>("--garbage") { Description = "Send a malformed message before every response." };
        var unknownId = new Option<bool>("--unknown-response-id") { Description = "Send a response for an unknown id before every response." };
        // Selects a different session loop in GameServer, RunRawEchoAsync in place of RunAsync.
        var rawEcho = new Option<bool>("--raw-echo") { Description = "Echo length-prefixed frames (the raw TCP channel) instead." };
        var maxConnections = ServerCommandOptions.MaxConnections();
        var idleTimeout = ServerCommandOptions.IdleTimeout(
            "Seconds a connection may take to finish its handshake (raw echo: its first frame) before it is closed (0: no limit).");
        var maxFrame = new Option<int>("--max-frame")
        {
            Description = "Longest package body or raw frame in bytes; a longer one closes the connection.",
            DefaultValueFactory = _ => GameServerOptions.DefaultMaxFrameBytes,
        };

        var command = new Command("game-server", "Runs the reference game server.")
        {
            port, heartbeat, plain, refuse, silent, closeMid, garbage, unknownId, rawEcho, maxConnections, idleTimeout, maxFrame,
        };
        // Runs as part of parsing, so a rejected value is reported as a usage error and the action
        // does not start a server.
        maxFrame.Validators.Add(r => ServerCommandOptions.Positive(r, r.GetValueOrDefault<int>()));
        command.SetAction(async (result, token) =>
        {
            // The switch --no-protos is negative and the property positive, hence the negation:
            // leaving the switch out gives UseDictAndProtos = true.
            var options = new GameServerOptions
            {
                Port = result.GetValue(port),
                HeartbeatSeconds = result.GetValue(heartbeat),
                UseDictAndProtos = !result.GetValue(plain),
                RefuseHandshake = result.GetValue(refuse),
                Silent = result.GetValue(silent),
                CloseMidPackage = result.GetValue(closeMid),
                SendGarbage = result.GetValue(garbage),
                UnknownResponseId = result.GetValue(unknownId),
                RawEcho = result.GetValue(rawEcho),
                MaxConnections = result.GetValue(maxConnections),
                IdleTimeout = TimeSpan.FromSeconds(result.GetValue(idleTimeout)), // 0: the session sets no timer
                MaxFrameBytes = result.GetValue(maxFrame),
                Log = Console.WriteLine,
            };
            // Start returns once the port is bound and accepting goes on in the background, so the
            // wait below is what keeps the server up. Leaving the scope disposes it: accepting
            // stops, open sessions are closed and their tasks awaited before the exit code is
            // returned.
            await using var server = new GameServer(options).Start();
            await StopSignals.WaitAsync(token).ConfigureAwait(false);
            return 0;
        });
        return command;
    }
}
