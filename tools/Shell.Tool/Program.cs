using System.CommandLine;
using Shell;
using Shell.Tools.Build;
using Shell.Tools.GameServer;
using Shell.Tools.LuaRunner;
using Shell.Tools.UpdateServer;

// Each command compiles its own methods; only known names go into the profile's file name.
string[] commands = ["build", "serve", "game-server", "lua"];
StartupProfile.Start("shell-tool-" + (args.Length > 0 && commands.Contains(args[0]) ? args[0] : "other"));
var root = new RootCommand("Tools of the game shell: content build, development servers, Lua runner.")
{
    BuildCommand.Create(),
    ServeCommand.Create(),
    GameServerCommand.Create(),
    LuaCommand.Create(),
};
return root.Parse(args).Invoke();
