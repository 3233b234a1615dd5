using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Quarn;
using Quarn.Hosting;
using Quarn.Lua;

namespace Shell.Bench.Lua;

/// <summary>The Lua frame driver's three calls of one frame (FixedUpdate, Update, LateUpdate)
/// into empty Lua functions; the budget is 3 µs a frame.</summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class FrameDriverBench
{
    private HeadlessHost _host = null!;
    private LuaEnv _env = null!;
    private FrameOfCalls _driver = null!;

    // The hooks are the engine's to call; this runs them as one frame would.
    public sealed class FrameOfCalls : LuaFrameDriver
    {
        public void Run()
        {
            FixedUpdate();
            Update();
            LateUpdate();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.MakeCurrent();
        _env = new LuaEnv(BenchTypes.Catalogue);
        _env.DoString("function Update(dt, unscaled) end function LateUpdate() end function FixedUpdate(dt) end");
        _driver = new GameObject("Lua").AddComponent<FrameOfCalls>();
        _driver.Bind(_env);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _env.Dispose();
    }

    [Benchmark]
    public void ThreeCalls() => _driver.Run();
}
