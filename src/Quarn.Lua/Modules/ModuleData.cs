using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules;

/// <summary>
/// Per-VM state of the native modules lives in userdata that hold a handle to a managed object;
/// the VM owns the userdata, so the object lives exactly as long as the module instance.
/// </summary>
internal static unsafe class ModuleData
{
    private const int HandleMagic = 0x444F4D51; // "QMOD"
    // Registry key of the shared metatable that frees the handles.
    private static readonly IntPtr s_metatableKey = 0x51A0_0001;

    /// <summary>Pushes a userdata holding <paramref name="data"/>, without a metatable; the caller's
    /// metatable must free it with <see cref="FreeFunction"/> as <c>__gc</c>.</summary>
    public static void PushBareHandle(IntPtr l, object data)
    {
        var p = (nint*)lua_newuserdatauv(l, 16, 0);
        p[0] = HandleMagic;
        p[1] = GCHandle.ToIntPtr(GCHandle.Alloc(data));
    }

    public static delegate* unmanaged[Cdecl]<IntPtr, int> FreeFunction => &Free;

    /// <summary>The object of a handle userdata when it is a <typeparamref name="T"/>, else null.</summary>
    public static T? TryGet<T>(IntPtr l, int idx)
        where T : class
    {
        if (lua_type(l, idx) != TUserData || lua_rawlen(l, idx) != 16)
            return null;
        var p = (nint*)lua_touserdata(l, idx);
        return p[0] == HandleMagic && p[1] != 0 ? GCHandle.FromIntPtr(p[1]).Target as T : null;
    }

    public static void PushHandle(IntPtr l, object data)
    {
        PushBareHandle(l, data);
        if (lua_rawgetp(l, RegistryIndex, s_metatableKey) != TTable)
        {
            lua_pop(l, 1);
            lua_createtable(l, 0, 1);
            PushLiteral(l, "__gc"u8);
            lua_pushcclosure(l, &Free, 0);
            lua_rawset(l, -3);
            lua_pushvalue(l, -1);
            lua_rawsetp(l, RegistryIndex, s_metatableKey);
        }
        lua_setmetatable(l, -2);
    }

    public static T Get<T>(IntPtr l, int idx)
        where T : class
    {
        var p = (nint*)lua_touserdata(l, idx);
        if (p == null || p[0] != HandleMagic || p[1] == 0)
            throw new InvalidOperationException("module data is missing");
        return (T)GCHandle.FromIntPtr(p[1]).Target!;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Free(IntPtr l)
    {
        var p = (nint*)lua_touserdata(l, 1);
        if (p != null && p[0] == HandleMagic && p[1] != 0)
        {
            GCHandle.FromIntPtr(p[1]).Free();
            p[1] = 0;
        }
        return 0;
    }

    /// <summary>Sets field <paramref name="name"/> of the table on top to a wrapped native function
    /// whose upvalues are the translator and the module data at <paramref name="dataIdx"/>.</summary>
    public static void SetFunction(IntPtr l, ObjectTranslator tr, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int dataIdx, bool safe = false)
    {
        dataIdx = lua_absindex(l, dataIdx);
        PushString(l, name);
        lua_pushvalue(l, dataIdx);
        tr.PushClosure(l, fn, 1);
        tr.WrapTop(l, safe);
        lua_rawset(l, -3);
    }

    public static string ArgError(string function, int arg, string message) =>
        "bad argument #" + arg + " to '" + function + "' (" + message + ")";
}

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
