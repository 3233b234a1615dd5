/*
 * Checks what happens to delegates made from Lua functions once native code holds them. The tests
 * turn a script function into a delegate with ToDelegate, then call it on the VM's thread, from a
 * worker or timer, or after the VM is gone. Calls from other threads are queued, and run only when
 * the test drives the VM thread through the host's Step or the environment's Tick. Script globals
 * and native callbacks such as note record whether, and on which thread, the function ran.
 */
using Quarn.Hosting;

namespace Quarn.Lua.Tests.Binding;

/// <summary>Lua functions held by native code as delegates: identity, ownership, a dead VM, other threads.</summary>
public sealed class DelegateLifetimeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaEnv _env;

    public DelegateLifetimeTests()
    {
        // The host's engine is made current before the VM is created, and Dispose goes the other
        // way round: VM first, then host. The tests that call Step rely on this pairing to run
        // calls queued for the VM.
        _host.Engine.MakeCurrent();
        _env = new LuaEnv(TestTypes.Catalogue);
    }

    public void Dispose()
    {
        _env.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Runs the action on a new thread and waits for it to end, so a delegate call has already
    /// returned, and been queued, when the test goes on. An exception that escaped the action would
    /// end the test process rather than fail one test.
    /// </summary>
    private static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        worker.Join();
    }

    private LuaFunction Function(string code) => (LuaFunction)_env.DoString("return " + code)[0]!;

    [Fact]
    public void ToDelegate_SameFunctionAndType_SameDelegateAsAScriptArgumentGets()
    {
        var sample = new Sample();
        _env.SetGlobal("s", sample);
        _env.DoString("got = 0 function h(v) got = got + v end s.Changed:Add(h)");
        using var h = Function("h");

        var d = (Action<int>)h.ToDelegate(typeof(Action<int>));
        // The script subscribed h through the event and native code removes it with its own
        // delegate. That works only if both conversions gave an equal delegate, hence no listeners
        // and got still at 0.
        sample.Changed -= d;
        sample.Raise(3);

        Assert.Same(d, h.ToDelegate(typeof(Action<int>)));
        Assert.False(sample.HasListeners);
        Assert.Equal(0L, _env.GetGlobal<long>("got"));
    }

    /// <summary>
    /// Delegate is the abstract base and has no signature to build a call from; string is no
    /// delegate at all. Both must give the same refusal.
    /// </summary>
    [Theory]
    [InlineData(typeof(Delegate))]
    [InlineData(typeof(string))]
    public void ToDelegate_NotADelegateType_Refused(Type type)
    {
        using var f = Function("function() end");

        var e = Assert.Throws<NotSupportedException>(() => f.ToDelegate(type));
        Assert.Contains("is not a delegate type", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Owns_DelegatesOfThisVmOnly_AlsoInChainsAndAfterDispose()
    {
        using var other = new LuaEnv(TestTypes.Catalogue);
        using var f = Function("function() end");
        var mine = (Action)f.ToDelegate(typeof(Action));
        var theirs = (Action)((LuaFunction)other.DoString("return function() end")[0]!).ToDelegate(typeof(Action));
        Action native = () => { };

        Assert.True(_env.Owns(mine));
        Assert.False(_env.Owns(theirs));
        Assert.False(_env.Owns(native));
        // One delegate of this VM anywhere in a combined chain is enough to own it, while a chain
        // with only native and foreign parts is not owned.
        Assert.True(_env.Owns(native + mine));
        Assert.False(_env.Owns(native + theirs));
        Assert.False(_env.Owns(null));
        // Ownership must still be answered after disposal. The fixture's Dispose then disposes the
        // VM again, so a second Dispose has to be harmless.
        _env.Dispose();
        Assert.True(_env.Owns(mine));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Delegate_CalledAfterItsVmIsDisposed_IsDropped(bool hasResult)
    {
        var calls = 0;
        _env.SetGlobal("note", (Action)(() => calls++));
        using var f = Function("function() note() return 7 end");
        var action = (Action)f.ToDelegate(typeof(Action));
        var func = (Func<int>)f.ToDelegate(typeof(Func<int>));

        _env.Dispose();

        // The function would call note and return 7. With its VM gone neither happens: the caller
        // gets the default 0 and no exception.
        if (hasResult)
            Assert.Equal(0, func());
        else
            action();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Delegate_WithoutResultCalledFromAWorker_RunsOnTheVmThreadNextFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        _env.SetGlobal("note", (Action<int>)(v => ranOn = Environment.CurrentManagedThreadId + v));
        using var f = Function("function(v) note(v) end");
        var callback = (Action<int>)f.ToDelegate(typeof(Action<int>));

        OnWorker(() => callback(0));
        // Still null after the worker has finished, which shows the call was queued and not run on
        // the worker. The argument 0 crosses with it and is added to the thread id, leaving the id
        // unchanged.
        Assert.Null(ranOn);
        _host.Step();

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Delegate_WithResultCalledFromAWorker_GetsTheDefaultAndRunsAtTheNextTick()
    {
        _env.DoString("runs = 0");
        using var f = Function("function() runs = runs + 1 return 1 end");
        var callback = (Func<int>)f.ToDelegate(typeof(Func<int>));

        int? got = null;
        Exception? thrown = null;
        // The worker cannot have the Lua result yet, so callback returns 0 instead of 1.
        // Record.Exception keeps a throw inside the worker, where it can be asserted on later.
        OnWorker(() => thrown = Record.Exception(() => got = callback()));
        Assert.Equal(0L, _env.GetGlobal<long>("runs"));
        _env.Tick();

        Assert.Null(thrown);
        Assert.Equal(0, got);
        Assert.Equal(1L, _env.GetGlobal<long>("runs"));
    }

    [Fact]
    public void Delegate_FromAWorker_RaisingInLua_LoggedAtTheTick_TheNextStillRuns()
    {
        var logged = new List<string>();
        void Note(string text, string trace, Quarn.Logging.LogLevel level) => logged.Add(text);
        // The log event is static and outlives this test, so the handler must come off again in
        // the finally block.
        Quarn.Logging.Log.MessageReceived += Note;
        try
        {
            _env.DoString("ran = 0");
            using var goodFunction = Function("function() ran = ran + 1 end");
            using var badFunction = Function("function() error('late boom') end");
            var good = (Action)goodFunction.ToDelegate(typeof(Action));
            var bad = (Action)badFunction.ToDelegate(typeof(Action));

            OnWorker(() =>
            {
                // The failing call is queued first on purpose: the tick has to log its error and
                // carry on to reach the good one.
                bad();
                good();
            });
            _env.Tick();

            Assert.Equal(1L, _env.GetGlobal<long>("ran"));
            Assert.Contains(logged, line => line.Contains("late boom", StringComparison.Ordinal));
        }
        finally
        {
            Quarn.Logging.Log.MessageReceived -= Note;
        }
    }

    [Fact]
    public void Delegate_FromATimerThread_ProcessSurvivesAndTheCallRunsOnTheVmThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        _env.SetGlobal("note", (Action)(() => ranOn = Environment.CurrentManagedThreadId));
        using var f = Function("function(state) note() end");
        var callback = (TimerCallback)f.ToDelegate(typeof(TimerCallback));
        using var fired = new ManualResetEventSlim();

        // An infinite period makes the timer fire once. The event is set after the callback
        // returns, so the call is already queued when the wait ends and the tick below finds it.
        using (new Timer(state => { callback(state); fired.Set(); }, null, 0, Timeout.Infinite))
            Assert.True(fired.Wait(TimeSpan.FromSeconds(30)));
        _env.Tick();

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Delegate_PostedFromAWorkerThenVmDisposed_IsDropped()
    {
        var calls = 0;
        _env.SetGlobal("note", (Action)(() => calls++));
        using var f = Function("function() note() end");
        var callback = (Action)f.ToDelegate(typeof(Action));

        OnWorker(callback);
        // Disposal comes between the queueing and the step that would have run the call, so the
        // step must drop it.
        _env.Dispose();
        _host.Step();

        Assert.Equal(0, calls);
    }
}
