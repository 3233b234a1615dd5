/*
 * Checks that LuaUpdater calls the script globals Update, LateUpdate and FixedUpdate as the engine
 * steps. LoadEntry makes the given source the entry module and runs it, Host.Step then advances
 * frames, and the results are read back from script globals or the shell's log.
 */
namespace Shell.Tests.Script;

public sealed class LuaUpdaterTests : IDisposable
{
    private readonly ScriptHarness _scripts = new();

    public void Dispose() => _scripts.Dispose();

    private ShellFixture Shell => _scripts.Shell;

    private static LuaManager Lua => ScriptHarness.Lua;

    /// <summary>
    /// The source must be in the map before Load, and OnInit runs it, so the globals are defined
    /// before the first step.
    /// </summary>
    private void LoadEntry(string source)
    {
        _scripts.Modules["App.Common.Main"] = source;
        _scripts.Load();
        Lua.OnInit();
    }

    [Fact]
    public void Frames_EachGlobalCalledInItsPhaseWithItsTimes()
    {
        LoadEntry("""
            calls = {}
            function Update(dt, unscaled) calls[#calls + 1] = string.format("U%.3f/%.3f", dt, unscaled) end
            function LateUpdate(...) calls[#calls + 1] = "L" .. select("#", ...) end
            function FixedUpdate(step) calls[#calls + 1] = string.format("F%.2f", step) end
            """);
        Quarn.Time.FixedDeltaTime = 0.02f;

        Shell.Host.Step(2);

        var calls = (string)ScriptHarness.Eval("return table.concat(calls, ' ')")!;
        // Any number of fixed steps may come before an Update, but each of the two frames needs
        // one Update followed by one LateUpdate. "L0" means LateUpdate got no arguments. For
        // example "F0.02 U0.016/0.016 L0 U0.017/0.017 L0" matches.
        Assert.Matches(@"^(F0\.02 )*U0\.\d{3}/0\.\d{3} L0 (F0\.02 )*U0\.\d{3}/0\.\d{3} L0$", calls);
    }

    [Theory]
    [InlineData("Update", "luaUpdate err : ")]
    [InlineData("LateUpdate", "luaLateUpdate err : ")]
    [InlineData("FixedUpdate", "luaFixedUpdate err : ")]
    public void Frames_GlobalRaises_LoggedWithTracebackEachFrameAndCalledAgain(string global, string label)
    {
        LoadEntry($"raised = 0\nfunction {global}() raised = raised + 1 error('bad frame ' .. raised) end");

        Shell.Host.Step(3);

        var raised = (long)ScriptHarness.Eval("return raised")!;
        var errors = Shell.Log.Errors.Where(e => e.StartsWith(Logger.LuaErrorPrefix + label, StringComparison.Ordinal)).ToArray();
        // Fixed steps follow elapsed time rather than frames, so three frames may hold fewer than
        // three of them; one is enough.
        Assert.True(raised >= 3 || (global == "FixedUpdate" && raised >= 1), "calls: " + raised);
        Assert.Equal(raised, errors.Length);
        Assert.Contains("App/Common/Main.lua:2: bad frame 1\nstack traceback:", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Frames_GlobalsMissing_NothingCalledNothingLogged()
    {
        LoadEntry("function Update() updates = (updates or 0) + 1 end");

        Shell.Host.Step(3);

        Assert.Equal(3L, ScriptHarness.Eval("return updates"));
        Assert.Empty(Shell.Log.Errors);
    }

    [Fact]
    public void Restart_BindsTheNewVmsGlobals()
    {
        LoadEntry("function Update() updates = (updates or 0) + 1 end");
        Shell.Host.Step(2);

        Lua.Restart();
        // The new VM starts with updates unset, so one step must give 1. An updater still bound to
        // the old VM would leave it nil.
        Shell.Host.Step(1);

        Assert.Equal(1L, ScriptHarness.Eval("return updates"));
        Assert.Same(Lua.GetLuaEnv(), Lua.GameObject.GetComponent<LuaUpdater>()!.Env);
    }
}
