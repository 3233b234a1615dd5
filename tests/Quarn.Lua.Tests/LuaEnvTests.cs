/*
 * Covers a LuaEnv from the host's side: module loaders and built-in modules, chunk names in
 * errors, memory, globals read as delegates, and the end of its life. Most tests share the
 * per-test _env; those that dispose the VM early, or use it from another thread, mostly make their
 * own. The disposal tests fix the rules a caller relies on: use after Dispose throws, a Dispose
 * from inside a running script waits for the call to return, and a few properties still answer
 * afterwards.
 */
using System.Text;

namespace Quarn.Lua.Tests;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void AddLoader_GetsNameByReference_ChunkNamedByLoader()
    {
        var asked = new List<string>();
        // The loader receives the module name by reference and may replace it with the path of the
        // file it found. That path then names the chunk.
        _env.AddLoader((ref string path) =>
        {
            asked.Add(path);
            path = path.Replace('.', '/') + ".lua";
            return path == "App/Common/Main.lua" ? Encoding.UTF8.GetBytes("return { where = debug.getinfo(1, 'S').source }") : null;
        });
        var r = _env.DoString("return require('App.Common.Main').where");
        // Lua marks a source that is a file name with a leading @.
        Assert.Equal("@App/Common/Main.lua", r[0]);
        // The list holds the name as require passed it, recorded before the loader rewrote it, and
        // shows a single call.
        Assert.Equal(["App.Common.Main"], asked);
    }

    [Fact]
    public void AddLoader_NoResult_RequireFailsNamingModule()
    {
        _env.AddLoader((ref string _) => null);
        var e = Assert.Throws<LuaException>(() => _env.DoString("require 'Missing.Module'"));
        Assert.Contains("module 'Missing.Module' not found", e.Message);
        // The message also lists what the custom loader answered, next to Lua's own not-found
        // text.
        Assert.Contains("no custom loader result for 'Missing.Module'", e.Message);
    }

    [Fact]
    public void AddLoader_SyntaxError_ReportedWithChunkName()
    {
        _env.AddLoader((ref string path) =>
        {
            // Renaming before returning bad source lets the test tell the loader's name,
            // broken.lua, from the module name, broken.
            path = "broken.lua";
            return Encoding.UTF8.GetBytes("return {");
        });
        var e = Assert.Throws<LuaException>(() => _env.DoString("require 'broken'"));
        Assert.Contains("broken.lua", e.Message);
    }

    [Fact]
    public void AddBuildin_OpenerCalledByRequire()
    {
        _env.AddBuildin("native.answer", state =>
        {
            // The opener gets the raw state pointer and works on the Lua stack directly.
            var lua = KeraLua.Lua.FromIntPtr(state);
            lua.NewTable();
            lua.PushInteger(42);
            // With 42 on top, the table is at -2; SetField pops the value and leaves the table on
            // top.
            lua.SetField(-2, "value");
            // The number of results left on the stack, here the module table.
            return 1;
        });
        Assert.Equal(42L, _env.DoString("return require('native.answer').value")[0]);
    }

    [Theory]
    [InlineData("cjson")]
    [InlineData("cjson.safe")]
    [InlineData("rapidjson")]
    [InlineData("pb")]
    [InlineData("pb.buffer")]
    [InlineData("pb.slice")]
    [InlineData("pb.conv")]
    [InlineData("pb.io")]
    public void BuiltinModules_Required(string name) =>
        Assert.Equal("table", _env.DoString("return type(require '" + name + "')")[0]);

    [Fact]
    public void DoString_SyntaxError_IsLuaException()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("local = 1", "chunk"));
        // Lua shows a chunk name without a leading @ or = in the [string "..."] form, followed by
        // the line.
        Assert.Contains("[string \"chunk\"]:1:", e.Message);
    }

    [Fact]
    public void FullGc_CollectsGarbage()
    {
        _env.DoString("junk = {} for i = 1, 20000 do junk[i] = { i } end");
        // Read while junk still holds its 20000 tables, so the drop after the collection has
        // something to be measured against.
        var before = _env.MemoryBytes;
        _env.DoString("junk = nil");
        _env.FullGc();
        Assert.True(_env.MemoryBytes < before / 2, $"{_env.MemoryBytes} of {before}");
    }

    [Fact]
    public void Dispose_ThenUse_Throws()
    {
        var env = new LuaEnv(TestTypes.Catalogue);
        var fn = (LuaFunction)env.DoString("return function() return 1 end")[0]!;
        env.Dispose();
        // Objects handed out earlier must notice that their VM is gone, not just the LuaEnv
        // itself.
        Assert.Throws<ObjectDisposedException>(() => fn.Call());
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void GetGlobal_FunctionAsDelegate_MissingIsNull()
    {
        _env.DoString("function Update(dt, udt) last = dt + udt end");
        var update = _env.GetGlobal<Action<float, float>>("Update");
        Assert.NotNull(update);
        update!(0.25f, 0.5f);
        // 0.25, 0.5 and their sum are exact in binary, so no tolerance is needed.
        Assert.Equal(0.75, _env.GetGlobal<double>("last"));
        Assert.Null(_env.GetGlobal<Action>("LateUpdate"));
    }

    [Fact]
    public void Use_FromOtherThread_Throws()
    {
        using var env = new LuaEnv(TestTypes.Catalogue);
        Exception? e = null;
        // The exception is caught on the thread itself, since one that escapes a thread would end
        // the process. Join makes sure e is set before it is read.
        var thread = new Thread(() => e = Record.Exception(() => env.DoString("return 1")));
        thread.Start();
        thread.Join();
        // IsType wants the exact type, so an ObjectDisposedException, which derives from it, would
        // not pass.
        Assert.IsType<InvalidOperationException>(e);
    }

    // A script that has its host dispose its VM (a restart) must not free the state under itself.
    [Theory]
    [InlineData("chunk")]
    [InlineData("function")]
    [InlineData("routine")]
    public void Dispose_FromTheVmsOwnScript_HappensOnceTheCallReturns(string how)
    {
        var env = new LuaEnv(TestTypes.Catalogue);
        env.SetGlobal("env", env);
        // After env:Dispose() the function goes on allocating strings, so a state freed too early
        // would be hit. Only a coroutine is yieldable, so the routine case yields 100 and the
        // others return it.
        env.DoString("function go() env:Dispose() local t = {} for i = 1, 100 do t[i] = tostring(i) end if coroutine.isyieldable() then coroutine.yield(#t) end return #t end");

        object? result = how switch
        {
            "chunk" => env.DoString("return go()")[0],
            "function" => env.GetGlobal<LuaFunction>("go")!.Call()[0],
            _ => Routine(env),
        };

        Assert.Equal(100L, result);
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        // A second Dispose must do no harm.
        env.Dispose();
    }

    /// <summary>
    /// Takes go through one yield and returns what it yielded, so the caller can compare it like
    /// the other two results.
    /// </summary>
    private static object? Routine(LuaEnv env)
    {
        using var routine = new LuaEnumerator(env.GetGlobal<LuaFunction>("go")!);
        Assert.True(routine.MoveNext());
        var yielded = routine.Current;
        // The VM went when the routine yielded: the routine just ends.
        Assert.False(routine.MoveNext());
        return yielded;
    }

    // Test frameworks and debuggers read every property of an object they show: a disposed VM
    // must answer without touching its freed state.
    [Fact]
    public void Disposed_PropertiesAnswerWithoutTouchingTheFreedState()
    {
        _env.Dispose();

        Assert.True(_env.IsDisposed);
        // Memory reads as zero, while State, which would hand out the freed pointer, throws.
        Assert.Equal(0, _env.MemoryBytes);
        Assert.Throws<ObjectDisposedException>(() => _env.State);
    }
}
