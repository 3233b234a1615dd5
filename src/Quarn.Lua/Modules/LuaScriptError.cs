namespace Quarn.Lua.Modules;

/// <summary>An error a module reports to the script; its message is the Lua error text.</summary>
internal sealed class LuaScriptError : Exception
{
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
