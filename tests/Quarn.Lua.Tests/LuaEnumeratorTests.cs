/*
 * A LuaEnumerator runs a Lua function as a coroutine: each MoveNext resumes it to its next yield,
 * and Current holds the yielded value. The tests cover plain yields, a long argument list and an
 * error halfway, and check that a finished or failed routine keeps answering false.
 */
namespace Quarn.Lua.Tests;

public sealed class LuaEnumeratorTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void MoveNext_YieldsWaitsAndEnds()
    {
        var fn = (LuaFunction)_env.DoString("""
            return function(a)
              coroutine.yield()
              coroutine.yield(a)
              coroutine.yield(Native.Quarn.Lua.Tests.Binding.Sample('w'))
            end
            """)[0]!;
        using var routine = new LuaEnumerator(fn, "arg");
        var seen = new List<object?>();
        while (routine.MoveNext())
            seen.Add(routine.Current);
        // The bare yield counts as a step too, with null as its value.
        Assert.Equal(3, seen.Count);
        Assert.Null(seen[0]);
        Assert.Equal("arg", seen[1]);
        Assert.Equal("w", Assert.IsType<Binding.Sample>(seen[2]).Name);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void MoveNext_ManyArguments_AllArrive()
    {
        var fn = (LuaFunction)_env.DoString("""
            return function(...)
              local sum = 0
              for i = 1, select('#', ...) do sum = sum + select(i, ...) end
              coroutine.yield(select('#', ...) * 1000000 + sum)
            end
            """)[0]!;
        // Boxed as long, the integer type Lua results arrive as.
        var args = Enumerable.Range(1, 300).Select(i => (object?)(long)i).ToArray();
        using var routine = new LuaEnumerator(fn, args);
        Assert.True(routine.MoveNext());
        // One number checks both count and content: 300 arguments summing to 45150 give 300045150.
        Assert.Equal(300L * 1000000 + 300 * 301 / 2, routine.Current);
    }

    [Fact]
    public void MoveNext_Error_ThrowsWithTraceback()
    {
        var fn = (LuaFunction)_env.DoString("return function() coroutine.yield() error('in routine') end", "r")[0]!;
        using var routine = new LuaEnumerator(fn);
        Assert.True(routine.MoveNext());
        // The first resume stopped at the yield, so the error surfaces only on this second one.
        var e = Assert.Throws<LuaException>(() => routine.MoveNext());
        Assert.Contains("in routine", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        // After the error the routine has ended, so a further call returns false instead of
        // throwing again.
        Assert.False(routine.MoveNext());
    }
}
