using System.CommandLine;
using Shell;
using Shell.Tools.Build;
using Shell.Tools.GameServer;
using Shell.Tools.LuaRunner;
using Shell.Tools.Signing;
using Shell.Tools.UpdateServer;

// Each command compiles its own methods; only known names go into the profile's file name.
string[] commands = ["build", "keygen", "serve", "game-server", "lua"];
StartupProfile.Start("shell-tool-" + (args.Length > 0 && commands.Contains(args[0]) ? args[0] : "other"));
var root = new RootCommand("Tools of the game shell: content build, signing keys, development servers, Lua runner.")
{
    BuildCommand.Create(),
    KeygenCommand.Create(),
    ServeCommand.Create(),
    GameServerCommand.Create(),
    LuaCommand.Create(),
};
var parse = root.Parse(args);
var code = parse.Invoke();
// A command line that does not parse is a usage error (2), apart from a command that failed (1).
return parse.Errors.Count > 0 ? 2 : code;
