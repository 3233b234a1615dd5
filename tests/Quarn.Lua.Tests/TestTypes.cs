namespace Quarn.Lua.Tests;

/// <summary>What the test VMs reach through <c>Native</c>: the engine, the binding, these tests' types and the system libraries.</summary>
internal static class TestTypes
{
    public static TypeCatalogue Catalogue { get; } = new TypeCatalogue()
        .Add(typeof(Engine).Assembly)
        .Add(typeof(LuaEnv).Assembly)
        .Add(typeof(TestTypes).Assembly)
        .AddSystemLibraries();
}
