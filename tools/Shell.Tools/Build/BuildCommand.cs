using System.CommandLine;

namespace Shell.Tools.Build;

/// <summary>The `shell-tool build` command.</summary>
public static class BuildCommand
{
    public static Command Create()
    {
        var command = new Command("build", "Builds the package folder and the resource-server folder from a content folder.");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("shell-tool build: not available in this build yet");
            return 2;
        });
        return command;
    }
}
