/*
 * Times the Lua rapidjson module on whole-document encoding and decoding and on pointer lookups in
 * a parsed Document. Setup leaves json, doc, text and big as globals of one Lua environment, and
 * the cached functions read them on each call. Encode and Decode make one pass per operation,
 * while the lookups are too short for that and loop Calls times.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Quarn.Lua;

namespace Shell.Bench.Lua;

/// <summary>rapidjson encode and decode of the 100 KB document of <see cref="CjsonBench"/>, and
/// <c>Document:get</c> of pointers into a 1 MB document.</summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class RapidJsonBench
{
    /// <summary>
    /// Shared by the lookup loops and their OperationsPerInvoke, which must match for the result to
    /// be the time of one lookup.
    /// </summary>
    private const int Calls = 1_000;

    private LuaEnv _env = null!;
    private LuaFunction _encode = null!;
    private LuaFunction _decode = null!;
    private LuaFunction _getScalar = null!;
    private LuaFunction _getObject = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(BenchTypes.Catalogue);
        var doc = File.ReadAllText(Path.Combine(SourceDir(), "cjson_doc.lua"));
        // The file's text becomes the body of a function, so the table it returns ends up in doc.
        _env.DoString("json = require 'rapidjson' doc = (function() " + doc + " end)() text = json.encode(doc)");
        // 9000 items bring the document over 1 MiB; the assert stops the setup if a change to the
        // items makes it smaller.
        _env.DoString("""
            local items = {}
            for i = 1, 9000 do
              items[i] = { id = i, name = 'item-' .. i, price = i * 1.25, tags = { 'a', 'b', 'c' .. i },
                           owner = { guild = 'guild-' .. (i % 50), level = i % 90, online = i % 2 == 0 } }
            end
            big = json.Document(json.encode({ items = items, meta = { count = #items } }))
            assert(#big:stringify() > 1024 * 1024)
            """);
        _encode = (LuaFunction)_env.DoString("return function() json.encode(doc) end")[0]!;
        _decode = (LuaFunction)_env.DoString("return function() json.decode(text) end")[0]!;
        // JSON pointers count from 0 and Lua from 1, so this reaches the item with id 5322 and its
        // third tag, 'c5322'.
        _getScalar = (LuaFunction)_env.DoString($"return function() for i = 1, {Calls} do big:get('/items/5321/tags/2') end end")[0]!;
        // Same item, but the result is an object with three members instead of a string.
        _getObject = (LuaFunction)_env.DoString($"return function() for i = 1, {Calls} do big:get('/items/5321/owner') end end")[0]!;
    }

    // The script sits beside this file; benchmarks run from a generated project elsewhere.
    private static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark]
    public void Encode() => _encode.Call();

    [Benchmark]
    public void Decode() => _decode.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void DocumentGetScalar() => _getScalar.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void DocumentGetObject() => _getObject.Call();
}
