using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Quarn.Lua;

namespace Shell.Bench.Lua;

/// <summary>Calls from Lua into native members, and the per-frame call from native code into Lua.</summary>
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class BindingBench
{
    private const int Calls = 10_000;

    private LuaEnv _env = null!;
    private LuaFunction _static = null!;
    private LuaFunction _instance = null!;
    private Action<double, double> _update = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(BenchTypes.Catalogue);
        _static = (LuaFunction)_env.DoString($"local add = Native.Shell.Bench.Lua.BenchTarget.Add return function() for i = 1, {Calls} do add(i, 2) end end")[0]!;
        _instance = (LuaFunction)_env.DoString($"local t = Native.Shell.Bench.Lua.BenchTarget() return function() for i = 1, {Calls} do t:Scale(i, 2) end end")[0]!;
        _env.DoString("local n = 0 function Update(dt, unscaled) n = n + dt end");
        _update = _env.GetGlobal<Action<double, double>>("Update")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticMethodTwoNumbers() => _static.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceMethod() => _instance.Call();

    [Benchmark]
    public void FrameUpdateCall() => _update(1.0 / 60, 1.0 / 60);
}

public sealed class BenchTarget
{
    public static double Add(double a, double b) => a + b;

    public double Scale(double a, double b) => a * b;
}
