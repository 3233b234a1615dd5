using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Quarn.Lua;

namespace Shell.Bench.Lua;

/// <summary>cjson on a 100 KB document; the same document timed on the reference module with
/// <c>lua5.4 bench/Shell.Bench/Lua/cjson_reference.lua bench/Shell.Bench/Lua/cjson_doc.lua</c>.</summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class CjsonBench
{
    private LuaEnv _env = null!;
    private LuaFunction _encode = null!;
    private LuaFunction _decode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(BenchTypes.Catalogue);
        var doc = File.ReadAllText(Path.Combine(SourceDir(), "cjson_doc.lua"));
        _env.DoString("cjson = require 'cjson' doc = (function() " + doc + " end)() text = cjson.encode(doc)");
        _encode = (LuaFunction)_env.DoString("return function() cjson.encode(doc) end")[0]!;
        _decode = (LuaFunction)_env.DoString("return function() cjson.decode(text) end")[0]!;
    }

    // The script sits beside this file; benchmarks run from a generated project elsewhere.
    private static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark]
    public void Encode() => _encode.Call();

    [Benchmark]
    public void Decode() => _decode.Call();
}
