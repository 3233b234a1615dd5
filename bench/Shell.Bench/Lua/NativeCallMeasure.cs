using System.Diagnostics;
using Quarn.Lua;

namespace Shell.Bench.Lua;

/// <summary>
/// Native calls from Lua against the targets, side by side with Lua calling its own C function
/// (<c>math.max</c>): nanoseconds and millions of calls a second, median of interleaved rounds,
/// and the bytes allocated per call.
/// </summary>
internal static class NativeCallMeasure
{
    private const int Rounds = 15;
    private const int LoopsPerRound = 20;

    // Calls a second each must reach; the yardstick and the sqrt call have none.
    private static readonly Dictionary<string, double> s_targets = new()
    {
        ["MathMax"] = 8e6,
        ["MathMaxLocal"] = 8e6,
        ["StaticTwoNumbers"] = 8e6,
        ["InstanceMethod"] = 5e6,
        ["PropertyRead"] = 5e6,
        ["StringArgument"] = 3e6,
        ["ObjectArgument"] = 5e6,
    };

    public static void Run()
    {
        using var env = new LuaEnv(BenchTypes.Catalogue);
        var loops = BindingBench.Bodies.ToDictionary(b => b.Key, b => BindingBench.Loop(env, b.Value));
        foreach (var loop in loops.Values)
        {
            for (var i = 0; i < 50; i++)
                loop.Call(); // past the tiers of the JIT and of the binding
        }
        var times = loops.Keys.ToDictionary(k => k, _ => new List<double>());
        var allocated = loops.Keys.ToDictionary(k => k, _ => 0L);
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var (name, loop) in loops)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < LoopsPerRound; i++)
                    loop.Call();
                sw.Stop();
                allocated[name] += GC.GetAllocatedBytesForCurrentThread() - before;
                times[name].Add(sw.Elapsed.TotalNanoseconds / (LoopsPerRound * (double)BindingBench.CallsPerLoop));
            }
        }
        var reference = Figures.Median(times["LuaCFunction"]);
        Console.WriteLine($"native-calls: ns per call, median of {Rounds} interleaved rounds of {LoopsPerRound * BindingBench.CallsPerLoop:N0} calls");
        Console.WriteLine($"{"call",-18} {"Lua body",-32} {"ns",8} {"M/s",7} {"x C fn",7} {"B/call",7}  target");
        foreach (var (name, body) in BindingBench.Bodies)
        {
            var ns = Figures.Median(times[name]);
            var perSecond = 1e9 / ns;
            var bytes = allocated[name] / (double)(Rounds * LoopsPerRound * BindingBench.CallsPerLoop);
            var verdict = s_targets.TryGetValue(name, out var target)
                ? $">= {target / 1e6:0} M/s, 0 B (the string itself aside): {(perSecond >= target && (bytes < 1 || name == "StringArgument") ? "PASS" : "MISS")}"
                : "";
            Console.WriteLine($"{name,-18} {body,-32} {ns,8:0.0} {perSecond / 1e6,7:0.00} {ns / reference,7:0.0} {bytes,7:0.0}  {verdict}");
        }
    }
}
