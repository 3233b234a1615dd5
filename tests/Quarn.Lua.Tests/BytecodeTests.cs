/*
 * A small function is dumped to bytecode, damaged, and offered to a default LuaEnv by every route
 * in WaysIn; each must throw the same refusal before the chunk is loaded. The other tests show the
 * opposite cases: an intact chunk runs under LuaEnvOptions.Trusted, and text chunks load under
 * default options. The constructor leaves the damaged chunk both in _chunk and as binmod.lua in a
 * temporary directory, which Dispose deletes.
 */
using System.Text;

namespace Quarn.Lua.Tests;

/// <summary>Precompiled chunks, which the VM does not check: refused on every way in unless allowed.</summary>
public sealed class BytecodeTests : IDisposable
{
    /// <summary>
    /// The new Guid keeps tests that run at the same time out of each other's directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bytecode-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _chunk;

    public BytecodeTests()
    {
        Directory.CreateDirectory(_dir);
        using var maker = new LuaEnv(TestTypes.Catalogue, LuaEnvOptions.Trusted);
        maker.DoString("dumped = string.dump(function() return 42 end)");
        _chunk = maker.GetGlobal<byte[]>("dumped")!;
        // Damaged past the header: loading this unchecked is what took the process down.
        _chunk[^5] ^= 0x5A;
        // Counting from the end leaves the header whole, so the bytes are still recognised as a
        // binary chunk.
        _chunk[^9] ^= 0x5A;
        _chunk[^13] ^= 0x5A;
        File.WriteAllBytes(Path.Combine(_dir, "binmod.lua"), _chunk);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each name picks an arm of the switch in the test below; one without its own arm falls
    /// through to the require of binmod.
    /// </summary>
    public static TheoryData<string> WaysIn => ["DoString", "Load", "loader", "load", "load mode b", "loadfile", "dofile", "require"];

    [Theory]
    [MemberData(nameof(WaysIn))]
    public void BinaryChunk_RefusedOnEveryWayIn(string way)
    {
        using var env = new LuaEnv(TestTypes.Catalogue);
        env.SetGlobal("chunk", _chunk);
        // Null for other names lets require go on to its next searcher, which is how binmod is
        // found through package.path.
        env.AddLoader((ref string name) => name == "fromloader" ? _chunk : null);
        // The path is pasted into a quoted Lua string, where a backslash would start an escape.
        var file = Path.Combine(_dir, "binmod.lua").Replace("\\", "/", StringComparison.Ordinal);
        env.DoString("package.path = '" + _dir.Replace("\\", "/", StringComparison.Ordinal) + "/?.lua'");

        // Lua's load and loadfile return nil and a message instead of raising, so the scripts wrap
        // them in assert to get an exception.
        Action load = way switch
        {
            "DoString" => () => env.DoString(_chunk),
            "Load" => () => env.Load(_chunk).Dispose(),
            "loader" => () => env.DoString("require('fromloader')"),
            "load" => () => env.DoString("assert(load(chunk))"),
            "load mode b" => () => env.DoString("assert(load(chunk, 'c', 'b'))"),
            "loadfile" => () => env.DoString("assert(loadfile('" + file + "', 'b'))"),
            "dofile" => () => env.DoString("dofile('" + file + "')"),
            _ => () => env.DoString("require('binmod')"),
        };

        var e = Assert.Throws<LuaException>(load);
        Assert.Contains("attempt to load a binary chunk", e.Message, StringComparison.Ordinal);
        // The refusal must leave the VM usable.
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void BinaryChunk_LoadsWhenAllowed()
    {
        using var maker = new LuaEnv(TestTypes.Catalogue, LuaEnvOptions.Trusted);
        maker.DoString("dumped = string.dump(function() return 42 end)");
        var chunk = maker.GetGlobal<byte[]>("dumped")!;
        maker.SetGlobal("chunk", chunk);

        // This chunk is fresh from string.dump and undamaged, so it can really be run.
        Assert.Equal(42L, maker.DoString(chunk)[0]);
        Assert.Equal(42L, maker.DoString("return load(chunk)()")[0]);
    }

    [Fact]
    public void TextChunks_StillLoadEveryWay()
    {
        File.WriteAllText(Path.Combine(_dir, "textmod.lua"), "return 'text module'");
        using var env = new LuaEnv(TestTypes.Catalogue);
        env.DoString("package.path = '" + _dir.Replace("\\", "/", StringComparison.Ordinal) + "/?.lua'");

        // The second load reads x from the table given as its environment, hence 5. The pcall
        // returns false and a message; select(2, ...) keeps only the message, which lands in
        // values[3].
        var values = env.DoString(Encoding.UTF8.GetBytes("""
            local env = { x = 5 }
            return load("return 1")(), load("return x", "c", "t", env)(), require("textmod"), select(2, pcall(require, "nosuch"))
            """));

        Assert.Equal(1L, values[0]);
        Assert.Equal(5L, values[1]);
        Assert.Equal("text module", values[2]);
        Assert.Contains("no file", (string)values[3]!, StringComparison.Ordinal);
    }
}
