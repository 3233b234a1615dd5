using Quarn;
using Quarn.Hosting;
using Quarn.Lua;

namespace Shell.Tests.Script;

/// <summary>
/// A stepped engine (0.25 s a frame, exact in float as waits are) and a VM with the shell's catalogue and these tests' types.
/// Scripts note what happened with <c>record(x)</c>; <see cref="Calls"/> reads and clears it.
/// </summary>
internal sealed class LuaScriptFixture : IDisposable
{
    private static readonly TypeCatalogue s_types = ShellBootstrap.CreateTypeCatalogue().Add(typeof(LuaScriptFixture).Assembly);

    public LuaScriptFixture()
    {
        Host = new HeadlessHost { FrameDuration = 0.25 };
        Host.Engine.MakeCurrent();
        // The shell's rules: what the tests do, delivered scripts may do.
        Lua = new LuaEnv(s_types, LuaEnvOptions.Sandbox);
        Lua.DoString("calls = {} function record(x) calls[#calls + 1] = tostring(x) end");
    }

    public HeadlessHost Host { get; }

    public LuaEnv Lua { get; }

    /// <summary>The chunk's results, missing ones as null.</summary>
    public object?[] Run(string chunk, int results = 1)
    {
        var values = Lua.DoString(chunk);
        return [.. Enumerable.Range(0, results).Select(i => i < values.Length ? values[i] : null)];
    }

    public string Calls() => (string)Lua.DoString("local s = table.concat(calls, ' ') calls = {} return s")[0]!;

    public void Dispose()
    {
        // The engine first: stopping routines releases the Lua threads they hold.
        Host.Dispose();
        Lua.Dispose();
    }
}
