using Quarn;
using Quarn.Lua;

namespace Shell.Bench.Lua;

/// <summary>What the benchmark VMs reach through <c>Native</c>: the engine, the binding, the benchmark targets and the system libraries.</summary>
internal static class BenchTypes
{
    public static TypeCatalogue Catalogue { get; } = new TypeCatalogue()
        .Add(typeof(Engine).Assembly)
        .Add(typeof(LuaEnv).Assembly)
        .Add(typeof(BenchTypes).Assembly)
        .AddSystemLibraries();
}
