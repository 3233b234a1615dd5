namespace Quarn.Lua.Modules;

/// <summary>An error a module reports to the script; its message is the Lua error text.</summary>
internal sealed class LuaScriptError : Exception
{
    /// <summary>A misuse (such as a wrong argument count) that the safe variant of a function
    /// raises too, instead of returning it as <c>nil, message</c>.</summary>
    public bool RaisesInSafeMode { get; init; }

    public LuaScriptError()
    {
    }

    public LuaScriptError(string message)
        : base(message)
    {
    }

    public LuaScriptError(string message, Exception inner)
        : base(message, inner)
    {
    }
}
