/*
 * Times broadcasts of an int and a float to ten listeners registered under one message name. Setup
 * builds one host and one Lua environment and fills two names, one with native handlers and one
 * with five native and five Lua ones. The benchmark methods then only broadcast, and Cleanup
 * empties the static registrations before it disposes the environment and the host.
 */
using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Quarn.Hosting;
using Quarn.Lua;

namespace Shell.Bench.Script;

/// <summary>
/// A broadcast to 10 listeners: all native (typed arguments, the budget is 3 µs and no
/// allocation), and half native, half Lua functions made listeners by the script side.
/// </summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class MessengerBench
{
    private const string Native10 = "bench.native", Mixed10 = "bench.mixed";

    private HeadlessHost _host = null!;
    private LuaEnv _env = null!;
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.MakeCurrent();
        _env = new LuaEnv(ShellBootstrap.CreateTypeCatalogue());
        for (var i = 0; i < 10; i++)
            Messenger.AddListener<int, float>(Native10, Count);
        for (var i = 0; i < 5; i++)
            Messenger.AddListener<int, float>(Mixed10, Count);
        // The script below creates delegates for this name, so the type is entered first, with the
        // same int and float arguments that the broadcast passes.
        LuaMessenger.MessageNameTypeMap[Mixed10] = typeof(Callback<int, float>);
        _env.DoString($$"""
            local M = Native.LuaMessenger
            for i = 1, 5 do
              M.AddListener("{{Mixed10}}", M.CreateDelegate("{{Mixed10}}", function(n, x) end))
            end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Messenger.Reset();
        LuaMessenger.MessageNameTypeMap.Clear();
        _env.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void NativeListeners() => Messenger.Broadcast(Native10, 3, 0.5f);

    [Benchmark]
    public void NativeAndLuaListeners() => Messenger.Broadcast(Mixed10, 3, 0.5f);

    /// <summary>
    /// Adds to a field so that a native listener does a little real work.
    /// </summary>
    private void Count(int n, float x) => _sum += n;
}
