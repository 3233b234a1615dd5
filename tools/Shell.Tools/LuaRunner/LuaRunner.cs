using System.Reflection;
using Quarn;
using Quarn.Hosting;
using Quarn.Lua;

namespace Shell.Tools.LuaRunner;

/// <summary>
/// Runs a Lua file in a fresh VM with the built-in modules and <c>Native</c>, inside a stepped
/// headless engine loop: the chunk runs once, then frames step while a global <c>Update</c>
/// exists. <c>os.exit(code)</c> ends the run at the end of the current call with that code.
/// The engine's log lines go to standard error. With <see cref="LuaRunOptions.Sandbox"/> the VM
/// is the shell's: its type list and sandbox, text chunks only, and modules found on the package
/// path by the host (the scripts themselves reach no file).
/// </summary>
public static class LuaRunner
{
    private const string Setup = """
local exit_native, write_native, script, path = ...
local sentinel = setmetatable({}, { __tostring = function() return "os.exit" end })
-- A sandboxed VM has no debug hooks: there os.exit ends the run once the current call returns.
local sethook, mainthread, running = debug.sethook, debug.getregistry and debug.getregistry()[1], coroutine.running
local function stop() error(sentinel, 0) end
os.exit = function(code)
  if code == nil or code == true then code = 0 elseif code == false then code = 1 end
  exit_native(math.tointeger(code) or 1)
  -- A pcall or a coroutine around os.exit must not let the script go on: the next Lua
  -- instruction of this thread or of the main one raises again (the main one first: the
  -- hook of this thread fires at once).
  if sethook then
    if running() ~= mainthread then sethook(mainthread, stop, "", 1) end
    sethook(stop, "", 1)
  end
  error(sentinel, 0)
end
print = function(...)
  local n, parts = select("#", ...), {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  write_native(table.concat(parts, "\t") .. "\n")
end
if path then package.path = path:gsub(";;", ";" .. package.path .. ";") end
return sentinel
""";

    // A full-access tool: scripts reach everything the tool references, as they always have.
    private static readonly Lazy<TypeCatalogue> s_types = new(() =>
    {
        var types = ShellBootstrap.CreateTypeCatalogue().AddWithReferences(typeof(LuaRunner).Assembly);
        return Assembly.GetEntryAssembly() is { } entry ? types.AddWithReferences(entry) : types;
    });

    public static int Run(LuaRunOptions options, Stream stdout, TextWriter stderr)
    {
        var file = Path.GetFullPath(options.File);
        byte[] chunk;
        try
        {
            chunk = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("shell-tool lua: cannot open " + options.File + ": " + e.Message);
            return 1;
        }
        var previousDirectory = Environment.CurrentDirectory;
        try
        {
            if (options.WorkingDirectory is { } cwd)
                Environment.CurrentDirectory = Path.GetFullPath(cwd);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("shell-tool lua: cannot change to " + options.WorkingDirectory + ": " + e.Message);
            return 1;
        }
        try
        {
            return RunIn(options, SkipShebang(chunk), stdout, stderr);
        }
        finally
        {
            Environment.CurrentDirectory = previousDirectory;
        }
    }

    private static int RunIn(LuaRunOptions options, byte[] chunk, Stream stdout, TextWriter stderr)
    {
        using var log = new LogToStderr(stderr);
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        // The shell as the game has it, but no platform side: a tool run answers platform calls with defaults.
        using var shell = ShellBootstrap.Install(host.Engine, new ShellBootstrapOptions
        {
            PlatformSide = ShellBootstrapOptions.NoPlatformSide,
            Types = options.Sandbox ? ShellBootstrap.CreateTypeCatalogue() : s_types.Value,
        });
        using var env = new LuaEnv(shell.Types, options.Sandbox ? LuaEnvOptions.Sandbox : LuaEnvOptions.Trusted);
        if (options.Sandbox)
            env.AddLoader(new PackagePathLoader(options.PackagePath).Load);
        var run = new LuaScriptRun(env, stderr);
        using (var setup = env.Load(System.Text.Encoding.UTF8.GetBytes(Setup), "=runner"))
        {
            setup.Call((Action<int>)run.Exit, (Action<byte[]>)(bytes => stdout.Write(bytes)), options.File, options.PackagePath);
        }
        SetArg(env, options);
        try
        {
            using var main = env.Load(chunk, "@" + options.File);
            main.Call(options.Args.Cast<object?>().ToArray());
        }
        catch (LuaException e)
        {
            run.Fail(e);
        }
        stdout.Flush();
        if (run.Finished)
            return run.ExitCode!.Value;
        var updater = new GameObject("LuaRunner").AddComponent<ScriptUpdater>();
        updater.Run = run;
        var frames = 0;
        while (!run.Finished && env.IsFunction("Update") && !host.Engine.QuitRequested && frames < options.MaxFrames)
        {
            host.Step();
            frames++;
        }
        stdout.Flush();
        return run.ExitCode ?? 0;
    }

    // arg as the standalone interpreter builds it: arg[0] the script, arg[1..n] its arguments.
    private static void SetArg(LuaEnv env, LuaRunOptions options)
    {
        using var make = env.Load("local t = {} return t"u8.ToArray(), "=arg");
        var table = (LuaTable)make.Call()[0]!;
        table[-1L] = "shell-tool";
        table[0L] = options.File;
        for (var i = 0; i < options.Args.Count; i++)
            table[(long)(i + 1)] = options.Args[i];
        env.SetGlobal("arg", table);
        table.Dispose();
    }

    private static byte[] SkipShebang(byte[] chunk)
    {
        if (chunk.Length == 0 || chunk[0] != '#')
            return chunk;
        var end = Array.IndexOf(chunk, (byte)'\n');
        // Keep the line break so that line numbers stay right.
        return end < 0 ? [] : chunk[end..];
    }
}
