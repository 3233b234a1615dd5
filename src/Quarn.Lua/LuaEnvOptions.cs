namespace Quarn.Lua;

/// <summary>How much a <see cref="LuaEnv"/> lets its scripts do.</summary>
public sealed record LuaEnvOptions
{
    /// <summary>Full access: every library, binary chunks allowed. For tools, never for delivered scripts.</summary>
    public static LuaEnvOptions Trusted { get; } = new() { AllowBytecode = true };

    /// <summary>The shell's rules for scripts it did not write: see <see cref="Sandboxed"/>, text chunks only.</summary>
    public static LuaEnvOptions Sandbox { get; } = new() { Sandboxed = true };

    /// <summary>
    /// Scripts see the catalogue's types only: an object of any other type reaches them as a
    /// value they can hold, compare, print and pass back to native calls, but not look into;
    /// a <see cref="Type"/> outside the catalogue reaches them as nil. The Lua libraries that
    /// reach the machine go (<c>io</c>, most of <c>os</c>, <c>package.loadlib</c>, the file and
    /// C searchers, <c>loadfile</c>, <c>dofile</c>, <c>debug</c> but its traceback), and so does
    /// the module "pb.io", which reads files by name.
    /// </summary>
    public bool Sandboxed { get; init; }

    /// <summary>
    /// Whether precompiled chunks load. Off, every way in takes text only: <see cref="LuaEnv.DoString(byte[], string)"/>,
    /// <see cref="LuaEnv.Load"/>, module loaders, and the scripts' <c>load</c>, <c>loadfile</c>,
    /// <c>dofile</c> and <c>require</c>. Binary chunks are not checked by the VM: a damaged one
    /// can take the process down.
    /// </summary>
    public bool AllowBytecode { get; init; }
}
