/*
 * Checks when CoroutineRunner.YieldAndCallback starts a wait, when it calls back, and what cancels
 * the callback. The fixture supplies the VM and a host stepped by hand; the constructor puts one
 * runner into that VM, and the scripts note what happens through record. Reading Calls also
 * empties it, so a read shows what was recorded since the one before. Time moves through
 * Host.Step, which makes the expected frame numbers exact.
 */
using System.Collections;
using Quarn;
using Shell.Testing;

namespace Shell.Tests.Script;

public sealed class CoroutineRunnerTests : IDisposable
{
    private readonly LuaScriptFixture _fixture = new();
    private readonly CoroutineRunner _runner;

    public CoroutineRunnerTests()
    {
        _runner = new GameObject("Runner").AddComponent<CoroutineRunner>();
        _fixture.Lua.SetGlobal("runner", _runner);
        // Builds a nested routine that records each argument, waits 0.5 s after it, and records
        // 'end' last. At 0.25 s a frame, routine('a', 'b') records a at once, b on frame 2 and end
        // on frame 4.
        _fixture.Lua.DoString("""
            function routine(...)
              local steps = { ... }
              return Native.Quarn.Lua.LuaEnumerator(function()
                for _, step in ipairs(steps) do
                  record(step)
                  coroutine.yield(Native.Quarn.WaitForSeconds(0.5))
                end
                record('end')
              end)
            end
            """);
    }

    public void Dispose() => _fixture.Dispose();

    // Frames are 0.25 s.
    [Theory]
    [InlineData("nil", 1)]
    [InlineData("Native.Quarn.WaitForSeconds(0.75)", 3)]
    [InlineData("Native.Quarn.WaitForEndOfFrame()", 1)]
    [InlineData("Native.Quarn.WaitForFixedUpdate()", 1)]
    [InlineData("routine('a', 'b')", 4)]
    [InlineData("42", 1)]
    public void YieldAndCallback_FromLua_CallsBackOnceWhenTheWaitIsOver(string toYield, int frames)
    {
        _fixture.Run($"runner:YieldAndCallback({toYield}, function() record('callback') end)");
        // Drops what was recorded before the first frame. A callback that came at once would be
        // lost here and leave calledAt empty, so the test would still fail.
        _fixture.Calls();

        var calledAt = new List<int>();
        // Three frames past the expected one would show a second callback as another entry in
        // calledAt.
        for (var frame = 1; frame <= frames + 3; frame++)
        {
            _fixture.Host.Step();
            if (_fixture.Calls().EndsWith("callback", StringComparison.Ordinal))
                calledAt.Add(frame);
        }

        Assert.Equal([frames], calledAt);
    }

    [Fact]
    public void YieldAndCallback_NestedRoutine_RunsAtOnceAndTheCallbackFollowsItsEnd()
    {
        _fixture.Run("runner:YieldAndCallback(routine('a'), function() record('callback') end)");
        Assert.Equal("a", _fixture.Calls());

        _fixture.Host.Step();
        Assert.Equal("", _fixture.Calls());

        _fixture.Host.Step();
        Assert.Equal("end callback", _fixture.Calls());
    }

    public static TheoryData<string, Action<CoroutineRunner>> Removals => new()
    {
        { "component destroyed", runner => QuarnObject.Destroy(runner) },
        { "object destroyed", runner => QuarnObject.Destroy(runner.GameObject) },
        { "object deactivated", runner => runner.GameObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void YieldAndCallback_ComponentGoesWhileWaiting_StopsTheRoutineAndNeverCallsBack(string scenario, Action<CoroutineRunner> remove)
    {
        _fixture.Run("""
            runner:YieldAndCallback(routine('a', 'b'), function() record('callback') end)
            runner:YieldAndCallback(Native.Quarn.WaitForSeconds(0.75), function() record('timed') end)
            """);

        // Destroying takes effect at the end of the next frame, before the first wait is over.
        remove(_runner);
        // Ten frames are 2.5 s, well past the 1 s of the routine and the 0.75 s of the timed wait,
        // so a surviving callback would be recorded.
        _fixture.Host.Step(10);

        Assert.True(_fixture.Calls() == "a", scenario);
    }

    [Fact]
    public void YieldAndCallback_NestedRoutineFails_LogsAndNeverCallsBack()
    {
        using var log = new LogCapture();
        _fixture.Run("""
            runner:YieldAndCallback(Native.Quarn.Lua.LuaEnumerator(function()
              coroutine.yield()
              error('routine broke')
            end), function() record('callback') end)
            """);

        // The bare yield hands control back before the error, so frames must run to reach it; the
        // rest would show a late callback.
        _fixture.Host.Step(3);

        Assert.Equal("", _fixture.Calls());
        Assert.True(log.Has("routine broke"));
    }

    [Fact]
    public void YieldAndCallback_AwaitableOperation_IsWaitedOnNotSteppedNorDisposed()
    {
        // Both an enumerator and awaitable, like the asset loaders: stepping it as a routine would
        // never end, and disposing it with the routine would hand a pooled loader back too soon.
        using var operation = new Operation();
        using var waited = new Operation();
        var calls = 0;
        _runner.YieldAndCallback(operation, () => calls++);
        // This one is never finished, so it is still pending when the runner is destroyed; the 10
        // would set its callback apart from the other's 1 in the sum.
        _runner.YieldAndCallback(waited, () => calls += 10);

        _fixture.Host.Step(2);
        operation.IsDone = true;
        _fixture.Host.Step(2);
        QuarnObject.Destroy(_runner);
        _fixture.Host.Step();

        Assert.Equal(1, calls);
        // The using declarations dispose both operations when the method ends, so a Disposed set
        // by now could only come from the runner.
        Assert.False(operation.Disposed);
        Assert.False(waited.Disposed);
        Assert.Equal(0, operation.Steps + waited.Steps);
    }

    [Fact]
    public void YieldAndCallback_FromLuaWithoutCallback_IsAScriptError()
    {
        // pcall turns the script error into two results, false and the message, so both can be
        // checked.
        var values = _fixture.Run("return pcall(function() runner:YieldAndCallback(nil, nil) end)", 2);

        Assert.Equal(false, values[0]);
        Assert.Contains("callback", Assert.IsType<string>(values[1]));
    }

    private sealed class Operation : IEnumerator, IAwaitable, IDisposable
    {
        public bool IsDone { get; set; }

        public bool Disposed { get; private set; }

        public int Steps { get; private set; }

        public object? Current => null;

        public bool MoveNext()
        {
            Steps++;
            return true;
        }

        public void Reset()
        {
        }

        public void Dispose() => Disposed = true;
    }
}
