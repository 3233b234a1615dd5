/*
 * Lets native code that holds only a registry reference call a Lua function or access a table's
 * fields. The methods check the thread first, work on the main state, and note the stack height so
 * that a finally block can cut the stack back to it. Results are converted to managed values
 * before that cut, because it removes them.
 */
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>Native code reaching into the VM through held references: calls of functions
/// (with the traceback handler) and raw reads and writes of tables, on the main state.</summary>
internal sealed class LuaCalls
{
    // The handler, the function and room for pushing the results.
    private const int CallOverhead = 3;

    private readonly ObjectTranslator _translator;
    private readonly ValueConverter _converter;

    public LuaCalls(ObjectTranslator translator, ValueConverter converter)
    {
        _translator = translator;
        _converter = converter;
    }

    public readonly record struct CallResult(object?[]? Results, object? Single);

    /// <summary>Calls the function of registry reference <paramref name="reference"/>: all results
    /// with <paramref name="multiple"/>, else the first converted to <paramref name="resultType"/>
    /// (none when it is null).</summary>
    public CallResult CallFunction(int reference, object?[] args, Type? resultType, bool multiple)
    {
        _translator.CheckThread();
        // Paired with LeaveScript in the outer finally. It stands before the try, so a failed
        // thread check or entry is not followed by a leave.
        _translator.EnterScript();
        try
        {
            var l = _translator.MainState;
            var top = lua_gettop(l);
            if (lua_checkstack(l, args.Length + CallOverhead) == 0)
                throw new LuaException("Lua stack overflow", (string?)null);
            // The handler must lie below the function, because lua_pcall removes the function and
            // its arguments but leaves the handler at top + 1.
            lua_rawgeti(l, RegistryIndex, _translator.HandlerRef);
            lua_rawgeti(l, RegistryIndex, reference);
            foreach (var a in args)
                _converter.Push(l, a);
            // With a top of 5 the handler is at 6, the function at 7 and the arguments from 8 on;
            // the results or the error message then start at 7.
            var status = lua_pcall(l, args.Length, multiple ? MultRet : resultType is null ? 0 : 1, top + 1);
            try
            {
                if (status != Ok)
                    throw LuaException.FromTraceback(ToStringUtf8(l, -1) ?? "(error object is not a string)");
                if (multiple)
                {
                    // The handler is still on the stack and is not a result. With a top of 5 and
                    // three results the height is 9, so n is 9 - 5 - 1 = 3, read from slots 7 to
                    // 9.
                    var n = lua_gettop(l) - top - 1;
                    var results = new object?[n];
                    for (var i = 0; i < n; i++)
                        results[i] = _converter.GetAs(l, top + 2 + i, typeof(object));
                    return new CallResult(results, null);
                }
                // Lua pads a missing result with nil when one is requested, so the top slot is the
                // result even if the function returned nothing.
                return resultType is null ? default : new CallResult(null, _converter.GetAs(l, -1, resultType));
            }
            finally
            {
                lua_settop(l, top);
            }
        }
        finally
        {
            _translator.LeaveScript();
        }
    }

    public object? RawGet(int reference, object key)
    {
        _translator.CheckThread();
        var l = _translator.MainState;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, reference);
            _converter.Push(l, key);
            // The key is on top with the table below it; the value replaces the key. Raw access
            // runs no metamethods, so no script code is entered here.
            lua_rawget(l, -2);
            return _converter.GetAs(l, -1, typeof(object));
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public void RawSet(int reference, object key, object? value)
    {
        _translator.CheckThread();
        var l = _translator.MainState;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, reference);
            _converter.Push(l, key);
            _converter.Push(l, value);
            lua_rawset(l, -3);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
