using System.CommandLine;
using System.Runtime.InteropServices;

namespace Shell.Tools.GameServer;

/// <summary>The `shell-tool game-server` command.</summary>
public static class GameServerCommand
{
    public static Command Create()
    {
        var port = new Option<int>("--port") { Description = "TCP port (0 picks a free one).", DefaultValueFactory = _ => 3010 };
        var heartbeat = new Option<int>("--heartbeat") { Description = "Heartbeat interval in seconds announced in the handshake (0: none).", DefaultValueFactory = _ => 10 };
        var plain = new Option<bool>("--no-protos") { Description = "Announce no route codes and no proto sets." };
        var refuse = new Option<bool>("--refuse-handshake") { Description = "Answer the handshake with code 500." };
        var silent = new Option<bool>("--silent") { Description = "After the handshake, answer nothing." };
        var closeMid = new Option<bool>("--close-mid-package") { Description = "Close in the middle of the first response." };
        var garbage = new Option<bool>("--garbage") { Description = "Send a malformed message before every response." };
        var unknownId = new Option<bool>("--unknown-response-id") { Description = "Send a response for an unknown id before every response." };
        var rawEcho = new Option<bool>("--raw-echo") { Description = "Echo length-prefixed frames (the raw TCP channel) instead." };

        var command = new Command("game-server", "Runs the reference game server.")
        {
            port, heartbeat, plain, refuse, silent, closeMid, garbage, unknownId, rawEcho,
        };
        command.SetAction(async (result, token) =>
        {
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
                Log = Console.WriteLine,
            };
            await using var server = new GameServer(options).Start();
            // Ctrl+C arrives through the token; a service manager's SIGTERM stops it just as cleanly.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                stop.Cancel();
            });
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C.
            }
            return 0;
        });
        return command;
    }
}
