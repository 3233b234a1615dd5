using System.CommandLine;

namespace Shell.Tools.UpdateServer;

/// <summary>The `shell-tool serve` command.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var command = new Command("serve", "Serves a resource-server folder with the update configuration and the whitelist query.");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("shell-tool serve: not available in this build yet");
            return 2;
        });
        return command;
    }
}
