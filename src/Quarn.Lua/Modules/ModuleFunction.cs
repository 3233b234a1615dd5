using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules;

/// <summary>
/// The entry of every module function. The body pushes its results and returns how many; the
/// Lua wrapper then gets <c>true, results...</c>, or <c>false, message</c> when the body threw
/// (<c>false, message, true</c> for an error that even a safe wrapper raises),
/// so that no exception and no Lua error leaves the native callback.
/// </summary>
internal static class ModuleFunction
{
    public static int Run(IntPtr l, Func<IntPtr, int> body)
    {
        try
        {
            return Succeeded(l, body(l));
        }
        catch (Exception e)
        {
            return Fail(l, e);
        }
    }

    /// <summary>The same for functions of a module with per-VM data (the function's second upvalue).</summary>
    public static int Run<TData>(IntPtr l, Func<IntPtr, TData, int> body)
        where TData : class
    {
        try
        {
            return Succeeded(l, body(l, ModuleData.Get<TData>(l, UpvalueIndex(2))));
        }
        catch (Exception e)
        {
            return Fail(l, e);
        }
    }

    // A third result, true, tells the safe wrapper to raise as well.
    private static int Fail(IntPtr l, Exception e)
    {
        var n = Callbacks.Fail(l, e);
        if (e is not LuaScriptError { RaisesInSafeMode: true })
            return n;
        lua_pushboolean(l, 1);
        return n + 1;
    }

    /// <summary>A failure the script receives as results, <c>nil, message</c>, rather than as an error.</summary>
    public static int Failure(IntPtr l, string message)
    {
        lua_pushnil(l);
        PushString(l, message);
        return 2;
    }

    /// <summary>File errors that file functions report as <see cref="Failure"/>.</summary>
    public static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException;

    // The flag goes below the body's n results.
    private static int Succeeded(IntPtr l, int n)
    {
        lua_pushboolean(l, 1);
        lua_insert(l, -n - 1);
        return n + 1;
    }
}
