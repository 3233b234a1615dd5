using System.CommandLine;

namespace Shell.Tools.LuaRunner;

/// <summary>The `shell-tool lua` command.</summary>
public static class LuaCommand
{
    public static Command Create()
    {
        var command = new Command("lua", "Runs a Lua file in a fresh VM inside the headless engine loop.");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("shell-tool lua: not available in this build yet");
            return 2;
        });
        return command;
    }
}
