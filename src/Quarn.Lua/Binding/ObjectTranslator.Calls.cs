/*
 * Lets native code call Lua functions and reach into Lua tables that it holds by registry
 * reference. The methods run on the main state after CheckThread, note the stack top, push the
 * referenced value and its operands, convert the result, and reset the stack in a finally block.
 */
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

internal sealed unsafe partial class ObjectTranslator
{
    /// <summary>
    /// Results is set for a call with multiple results, Single for one typed result; both are null
    /// when no result was asked for.
    /// </summary>
    public readonly record struct CallResult(object?[]? Results, object? Single);

    /// <summary>Calls the function of registry reference <paramref name="reference"/> on the main state.</summary>
    public CallResult CallFunction(int reference, object?[] args, Type? resultType, bool multiple)
    {
        CheckThread();
        var l = MainState;
        var top = lua_gettop(l);
        // Room for the arguments, the handler and the function, with one slot to spare.
        if (lua_checkstack(l, args.Length + 3) == 0)
            throw new LuaException("Lua stack overflow", (string?)null);
        // The handler must lie below the function, at top + 1, because lua_pcall is given that
        // index.
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, reference);
        foreach (var a in args)
            Push(l, a);
        var status = lua_pcall(l, args.Length, multiple ? MultRet : resultType is null ? 0 : 1, top + 1);
        try
        {
            if (status != Ok)
                throw LuaException.FromTraceback(ToStringUtf8(l, -1) ?? "(error object is not a string)");
            if (multiple)
            {
                // Results replace the function and its arguments, starting at top + 2. With top 4
                // and three results the stack ends at 8, and 8 - 4 - 1 gives 3.
                var n = lua_gettop(l) - top - 1;
                var results = new object?[n];
                for (var i = 0; i < n; i++)
                    results[i] = GetAs(l, top + 2 + i, typeof(object));
                return new CallResult(results, null);
            }
            return resultType is null ? default : new CallResult(null, GetAs(l, -1, resultType));
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public object? RawGet(int reference, object key)
    {
        CheckThread();
        var l = MainState;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, reference);
            Push(l, key);
            // Replaces the key with its value without running metamethods.
            lua_rawget(l, -2);
            return GetAs(l, -1, typeof(object));
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public void RawSet(int reference, object key, object? value)
    {
        CheckThread();
        var l = MainState;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, reference);
            Push(l, key);
            Push(l, value);
            // Pops key and value, and bypasses __newindex.
            lua_rawset(l, -3);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
