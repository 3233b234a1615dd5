/*
 * Measures what calls across the Lua boundary cost, in both directions. Setup compiles each entry
 * of Bodies into a Lua function that loops inside the VM; a loop benchmark fetches its function by
 * name and calls it once, so the cost of entering Lua is spread over ten thousand iterations.
 * FrameUpdateCall instead times single calls through a delegate bound to a Lua global. They share
 * the one LuaEnv that Setup creates and Cleanup disposes, and BenchTarget supplies native members
 * for the loops to call.
 */
using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Quarn.Lua;

namespace Shell.Bench.Lua;

/// <summary>Calls from Lua into native members, and the per-frame call from native code into Lua.
/// <c>LuaCFunction</c> is the yardstick: Lua calling one of its own C functions.</summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class BindingBench
{
    /// <summary>
    /// Sets both the Lua loop's limit and OperationsPerInvoke, so the two must stay equal for
    /// results to read per iteration: a 500 µs invocation is reported as 50 ns.
    /// </summary>
    private const int Calls = 10_000;

    public const int CallsPerLoop = Calls;

    private LuaEnv _env = null!;
    /// <summary>
    /// Keyed as in Bodies; a benchmark asking for a name that is not there throws
    /// KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<string, LuaFunction> _loops = [];
    private Action<double, double> _update = null!;

    /// <summary>The loop bodies, each run <see cref="Calls"/> times with <c>i</c> the loop counter.</summary>
    public static IReadOnlyDictionary<string, string> Bodies { get; } = new Dictionary<string, string>
    {
        ["LuaCFunction"] = "max(i, 2)",
        ["MathMax"] = "Native.System.Math.Max(i, 2)",
        ["MathMaxLocal"] = "nmax(i, 2)",
        ["MathSqrt"] = "sqrt(x)",
        ["StaticTwoNumbers"] = "add(i, 2)",
        ["InstanceMethod"] = "t:Scale(i, 2)",
        ["PropertyRead"] = "local v = t.Value",
        ["StringArgument"] = "count(s)",
        ["ObjectArgument"] = "t:Same(t)",
    };

    /// <summary>A function running <paramref name="body"/> <see cref="Calls"/> times.</summary>
    public static LuaFunction Loop(LuaEnv env, string body) => (LuaFunction)env.DoString($$"""
        local max, nmax, sqrt, x, s = math.max, Native.System.Math.Max, Native.System.Math.Sqrt, 2.5, "a short text"
        local add, count = Native.Shell.Bench.Lua.BenchTarget.Add, Native.Shell.Bench.Lua.BenchTarget.Count
        local t = Native.Shell.Bench.Lua.BenchTarget()
        return function() for i = 1, {{Calls}} do {{body}} end end
        """)[0]!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(BenchTypes.Catalogue);
        foreach (var (name, body) in Bodies)
            _loops[name] = Loop(_env, body);
        // Update must be a global for the lookup below to find it, while n is an upvalue that
        // keeps accumulating across calls.
        _env.DoString("local n = 0 function Update(dt, unscaled) n = n + dt end");
        _update = _env.GetGlobal<Action<double, double>>("Update")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public void LuaCFunction() => _loops["LuaCFunction"].Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MathMax() => _loops["MathMax"].Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MathMaxLocal() => _loops["MathMaxLocal"].Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void MathSqrt() => _loops["MathSqrt"].Call();

    /// <summary>
    /// The key is StaticTwoNumbers, not this method's name.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticMethodTwoNumbers() => _loops["StaticTwoNumbers"].Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceMethod() => _loops["InstanceMethod"].Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void PropertyRead() => _loops["PropertyRead"].Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StringArgument() => _loops["StringArgument"].Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ObjectArgument() => _loops["ObjectArgument"].Call();

    /// <summary>
    /// Without OperationsPerInvoke, the figure is for one whole call into Lua.
    /// </summary>
    [Benchmark]
    public void FrameUpdateCall() => _update(1.0 / 60, 1.0 / 60);
}

public sealed class BenchTarget
{
    public double Value { get; set; } = 1.5;

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// The loop passes a 12-character text, so each call returns 12.
    /// </summary>
    public static int Count(string s) => s.Length;

    public double Scale(double a, double b) => a * b;

    public bool Same(BenchTarget other) => ReferenceEquals(this, other);
}
