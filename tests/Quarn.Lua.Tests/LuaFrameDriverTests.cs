/*
 * A headless host steps frames by hand while a LuaFrameDriver calls the global Lua functions
 * FixedUpdate, Update and LateUpdate of the VM it is bound to. The scripts record each call in the
 * Lua table calls, and Calls() turns that into a string, so an assertion checks number, order and
 * arguments together. Errors go to the handler, which collects them in _errors, or to the engine's
 * log when there is none. Bind reads the globals once; later changes count only after the next
 * Bind.
 */
using Quarn.Hosting;
using Quarn.Logging;

namespace Quarn.Lua.Tests;

public sealed class LuaFrameDriverTests : IDisposable
{
    // Frames of 0.04 s hold two fixed steps of 0.02 s each.
    private readonly HeadlessHost _host = new() { FrameDuration = 0.04 };
    private readonly LuaEnv _env = new(TestTypes.Catalogue);
    private readonly LuaFrameDriver _driver;
    private readonly List<(LuaFrameHook Hook, LuaException Error)> _errors = [];

    public LuaFrameDriverTests()
    {
        // The engine must be current before the GameObject is made, so that the driver belongs to
        // this host and its steps.
        _host.Engine.MakeCurrent();
        _driver = new GameObject("Lua").AddComponent<LuaFrameDriver>();
        _driver.ErrorHandler = (hook, e) => _errors.Add((hook, e));
        // Appends to calls; scripts run in _env use it to leave their trace.
        _env.DoString("calls = {} function record(s) calls[#calls + 1] = s end");
    }

    public void Dispose()
    {
        // The host goes first, so the VM is still alive while the engine and its driver shut down.
        _host.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Reading also empties the list, so each call reports only what happened since the one before.
    /// Another VM needs its own calls table.
    /// </summary>
    private string Calls(LuaEnv? env = null) => (string)(env ?? _env).DoString("local s = table.concat(calls, ' ') calls = {} return s")[0]!;

    [Fact]
    public void Bound_CallsEachGlobalInItsPhaseWithTimes()
    {
        // The parentheses in (...) keep only the first argument, while select('#', ...) counts
        // them, so an extra or missing argument changes the text.
        _env.DoString("""
            function FixedUpdate(...) record(string.format('F%.3f:%d', (...), select('#', ...))) end
            function Update(...) local dt, unscaled = ... record(string.format('U%.3f/%.3f:%d', dt, unscaled, select('#', ...))) end
            function LateUpdate(...) record('L:' .. select('#', ...)) end
            """);
        // Slows game time only: Update gets 0.020 scaled and 0.040 unscaled.
        Time.TimeScale = 0.5f;
        _driver.Bind(_env);

        _host.Step();

        // Half speed: 0.02 s of game time, so one fixed step, then the update and the late update.
        Assert.Equal("F0.020:1 U0.020/0.040:2 L:0", Calls());
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Update = 5 LateUpdate = 'x' FixedUpdate = {}", "")]
    [InlineData("function LateUpdate() record('L') end", "L L")]
    public void MissingOrNonFunctionGlobals_NoCallNoLog(string script, string expected)
    {
        // The log event can also bring messages from other threads, such as tests running in
        // parallel; only those from this thread count.
        var thread = Environment.CurrentManagedThreadId;
        var logged = new List<string>();
        void Listen(string text, string trace, LogLevel level)
        {
            if (Environment.CurrentManagedThreadId == thread)
                logged.Add(text);
        }
        Log.MessageReceived += Listen;
        try
        {
            _env.DoString(script);
            _driver.Bind(_env);
            // Two frames, so a lone LateUpdate is recorded twice and a complaint repeated each
            // frame would show too.
            _host.Step(2);
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }
        Assert.Equal(expected, Calls());
        Assert.Empty(logged);
        Assert.Empty(_errors);
        // Binding holds even when no global was a function.
        Assert.True(_driver.IsBound);
    }

    [Theory]
    [InlineData(LuaFrameHook.Update)]
    [InlineData(LuaFrameHook.LateUpdate)]
    [InlineData(LuaFrameHook.FixedUpdate)]
    public void Error_HandedToHandlerWithTraceback_NextFrameCallsAgain(LuaFrameHook hook)
    {
        // The enum member's name doubles as the name of the Lua global. Only the first call fails,
        // and it records its number before that, so the later numbers prove the function is still
        // called.
        _env.DoString("n = 0 function " + hook + "() n = n + 1 record(n) if n == 1 then error('boom ' .. n) end end", "frame");
        _driver.Bind(_env);

        _host.Step(2);

        var (failed, error) = Assert.Single(_errors);
        Assert.Equal(hook, failed);
        Assert.Equal("[string \"frame\"]:1: boom 1", error.Message);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        // Two fixed steps a frame, one update and one late update.
        Assert.Equal(hook == LuaFrameHook.FixedUpdate ? "1 2 3 4" : "1 2", Calls());
    }

    [Fact]
    public void Error_WithoutHandler_LoggedByTheEngine_NextFrameCallsAgain()
    {
        // Takes away the handler set in the constructor, so the error has to leave the driver.
        _driver.ErrorHandler = null;
        var thread = Environment.CurrentManagedThreadId;
        var logged = new List<(string Text, LogLevel Level)>();
        void Listen(string text, string trace, LogLevel level)
        {
            if (Environment.CurrentManagedThreadId == thread)
                logged.Add((text, level));
        }
        _env.DoString("n = 0 function Update() n = n + 1 record(n) if n == 1 then error('boom') end end");
        _driver.Bind(_env);
        Log.MessageReceived += Listen;
        try
        {
            _host.Step(2);
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }
        // Exactly one entry: the failing call is logged once, and the second frame adds nothing.
        var (text, level) = Assert.Single(logged);
        Assert.Equal(LogLevel.Exception, level);
        Assert.Contains("boom", text, StringComparison.Ordinal);
        Assert.Equal("1 2", Calls());
    }

    [Fact]
    public void Rebind_ReadsGlobalsAgain_AlsoOfAnotherVm()
    {
        _env.DoString("function Update() record('a') end");
        _driver.Bind(_env);
        _host.Step();
        // Bound callbacks are kept until the next bind.
        _env.DoString("function Update() record('b') end function LateUpdate() record('late') end");
        // The new globals are in place, but the driver still holds the first Update and knows no
        // LateUpdate.
        _host.Step();
        Assert.Equal("a a", Calls());

        _driver.Bind(_env);
        _host.Step();
        Assert.Equal("b late", Calls());

        // A restarted VM: the driver follows the one it was bound to last.
        using var restarted = new LuaEnv(TestTypes.Catalogue);
        // This VM lacks the record helper, so the script fills its own calls table.
        restarted.DoString("calls = {} function Update() calls[#calls + 1] = 'new' end");
        _driver.Bind(restarted);
        _host.Step();
        // The first VM got no call in this frame, although its Update still exists.
        Assert.Equal("", Calls());
        Assert.Equal("new", Calls(restarted));
        Assert.Same(restarted, _driver.Env);
        // Lets go of the restarted VM before the using disposes it at the end of the test.
        _driver.Unbind();
    }

    [Fact]
    public void UnbindAndDestroy_ClearTheCallbacks()
    {
        _env.DoString("function Update() record('u') end function LateUpdate() record('l') end function FixedUpdate() record('f') end");
        _driver.Bind(_env);
        _host.Step();
        // At normal speed a 0.04 s frame gives two fixed steps, then the update and the late
        // update.
        Assert.Equal("f f u l", Calls());

        _driver.Unbind();
        _host.Step();
        // The tuple checks all three at once: no calls recorded, not bound, and no VM held.
        Assert.Equal(("", false, (LuaEnv?)null), (Calls(), _driver.IsBound, _driver.Env));

        _driver.Bind(_env);
        // Destruction takes effect during the next step, so the binding is checked only after it.
        QuarnObject.Destroy(_driver.GameObject);
        _host.Step();
        Assert.False(_driver.IsBound);
        Assert.Null(_driver.Env);
        // The destroying frame still ran; none after it.
        Calls();
        _host.Step();
        // The calls of the destroying frame were thrown away just before, so an empty result here
        // covers the frame after it alone.
        Assert.Equal("", Calls());
    }
}
