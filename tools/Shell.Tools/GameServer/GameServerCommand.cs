using System.CommandLine;

namespace Shell.Tools.GameServer;

/// <summary>The `shell-tool game-server` command.</summary>
public static class GameServerCommand
{
    public static Command Create()
    {
        var command = new Command("game-server", "Runs the reference game server.");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("shell-tool game-server: not available in this build yet");
            return 2;
        });
        return command;
    }
}
