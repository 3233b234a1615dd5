namespace Shell.Tools.LuaRunner;

/// <summary>What <c>shell-tool lua</c> runs.</summary>
public sealed class LuaRunOptions
{
    /// <summary>The Lua file, relative to the working directory the tool started in.</summary>
    public required string File { get; init; }

    /// <summary>The script's arguments: <c>arg[1..n]</c> and the chunk's <c>...</c>.</summary>
    public IReadOnlyList<string> Args { get; init; } = [];

    /// <summary><c>package.path</c>; ";;" stands for the default path.</summary>
    public string? PackagePath { get; init; }

    /// <summary>The working directory while the script runs.</summary>
    public string? WorkingDirectory { get; init; }

    /// <summary>Runs the file under the shell's rules (sandboxed VM, the shell's type list) instead of with full access.</summary>
    public bool Sandbox { get; init; }

    /// <summary>A bound on the frames stepped while <c>Update</c> exists (none by default).</summary>
    public int MaxFrames { get; init; } = int.MaxValue;
}
