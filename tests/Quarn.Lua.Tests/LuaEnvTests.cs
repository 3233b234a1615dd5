using System.Text;

namespace Quarn.Lua.Tests;

public class LuaEnvTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void AddLoader_GetsNameByReference_ChunkNamedByLoader()
    {
        var asked = new List<string>();
        _env.AddLoader((ref string path) =>
        {
            asked.Add(path);
            path = path.Replace('.', '/') + ".lua";
            return path == "App/Common/Main.lua" ? Encoding.UTF8.GetBytes("return { where = debug.getinfo(1, 'S').source }") : null;
        });
        var r = _env.DoString("return require('App.Common.Main').where");
        Assert.Equal("@App/Common/Main.lua", r[0]);
        Assert.Equal(["App.Common.Main"], asked);
    }

    [Fact]
    public void AddLoader_NoResult_RequireFailsNamingModule()
    {
        _env.AddLoader((ref string _) => null);
        var e = Assert.Throws<LuaException>(() => _env.DoString("require 'Missing.Module'"));
        Assert.Contains("module 'Missing.Module' not found", e.Message);
        Assert.Contains("no custom loader result for 'Missing.Module'", e.Message);
    }

    [Fact]
    public void AddLoader_SyntaxError_ReportedWithChunkName()
    {
        _env.AddLoader((ref string path) =>
        {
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
            var lua = KeraLua.Lua.FromIntPtr(state);
            lua.NewTable();
            lua.PushInteger(42);
            lua.SetField(-2, "value");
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
        Assert.Contains("[string \"chunk\"]:1:", e.Message);
    }

    [Fact]
    public void FullGc_CollectsGarbage()
    {
        _env.DoString("junk = {} for i = 1, 20000 do junk[i] = { i } end");
        var before = _env.MemoryBytes;
        _env.DoString("junk = nil");
        _env.FullGc();
        Assert.True(_env.MemoryBytes < before / 2, $"{_env.MemoryBytes} of {before}");
    }

    [Fact]
    public void Dispose_ThenUse_Throws()
    {
        var env = new LuaEnv();
        var fn = (LuaFunction)env.DoString("return function() return 1 end")[0]!;
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => fn.Call());
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void LuaEnumerator_YieldsWaitsAndEnds()
    {
        var fn = (LuaFunction)_env.DoString("""
            return function(a)
              coroutine.yield()
              coroutine.yield(a)
              coroutine.yield(Native.Quarn.Lua.Tests.Binding.Sample('w'))
            end
            """)[0]!;
        var routine = new LuaEnumerator(fn, "arg");
        var seen = new List<object?>();
        while (routine.MoveNext())
            seen.Add(routine.Current);
        Assert.Equal(3, seen.Count);
        Assert.Null(seen[0]);
        Assert.Equal("arg", seen[1]);
        Assert.Equal("w", Assert.IsType<Binding.Sample>(seen[2]).Name);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void LuaEnumerator_ManyArguments_AllArrive()
    {
        var fn = (LuaFunction)_env.DoString("""
            return function(...)
              local sum = 0
              for i = 1, select('#', ...) do sum = sum + select(i, ...) end
              coroutine.yield(select('#', ...) * 1000000 + sum)
            end
            """)[0]!;
        var args = Enumerable.Range(1, 300).Select(i => (object?)(long)i).ToArray();
        var routine = new LuaEnumerator(fn, args);
        Assert.True(routine.MoveNext());
        Assert.Equal(300L * 1000000 + 300 * 301 / 2, routine.Current);
    }

    [Fact]
    public void LuaEnumerator_Error_ThrowsWithTraceback()
    {
        var fn = (LuaFunction)_env.DoString("return function() coroutine.yield() error('in routine') end", "r")[0]!;
        var routine = new LuaEnumerator(fn);
        Assert.True(routine.MoveNext());
        var e = Assert.Throws<LuaException>(() => routine.MoveNext());
        Assert.Contains("in routine", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.False(routine.MoveNext());
    }
}
