using System.CommandLine;
using Shell.Tools.Build;
using Shell.Tools.GameServer;
using Shell.Tools.LuaRunner;
using Shell.Tools.UpdateServer;

var root = new RootCommand("Tools of the game shell: content build, development servers, Lua runner.")
{
    BuildCommand.Create(),
    ServeCommand.Create(),
    GameServerCommand.Create(),
    LuaCommand.Create(),
};
return root.Parse(args).Invoke();
