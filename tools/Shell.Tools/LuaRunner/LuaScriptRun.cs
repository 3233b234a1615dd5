using Quarn.Lua;

namespace Shell.Tools.LuaRunner;

/// <summary>The state of one run: the VM, how it ended and where its output goes.</summary>
internal sealed class LuaScriptRun
{
    private readonly TextWriter _stderr;

    public LuaScriptRun(LuaEnv env, TextWriter stderr)
    {
        Env = env;
        _stderr = stderr;
    }

    public LuaEnv Env { get; }

    public int? ExitCode { get; private set; }

    public bool Finished => ExitCode is not null;

    /// <summary>os.exit: the first call decides the exit code.</summary>
    public void Exit(int code) => ExitCode ??= code;

    /// <summary>An uncaught error ends the run with code 1 unless os.exit already ended it.</summary>
    public void Fail(LuaException e)
    {
        if (Finished)
            return;
        _stderr.WriteLine("lua: " + e.Message);
        if (e.LuaTraceback is { } tb)
            _stderr.WriteLine(tb);
        ExitCode = 1;
    }
}
