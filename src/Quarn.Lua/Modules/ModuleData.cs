using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules;

/// <summary>
/// Per-VM state of the native modules lives in userdata that hold a handle to a managed object;
/// the VM owns the userdata, so the object lives exactly as long as the module instance.
/// </summary>
internal static unsafe class ModuleData
{
    private const int HandleMagic = 0x444F4D51; // "QMOD"
    // The magic and the GC handle, one pointer-sized word each.
    private const int HandleUserdataSize = 16;

    /// <summary>Pushes a userdata holding <paramref name="data"/>, without a metatable; the caller's
    /// metatable must free it with <see cref="FreeFunction"/> as <c>__gc</c>.</summary>
    public static void PushBareHandle(IntPtr l, object data)
    {
        var p = (nint*)lua_newuserdatauv(l, HandleUserdataSize, 0);
        p[0] = HandleMagic;
        p[1] = GCHandle.ToIntPtr(GCHandle.Alloc(data));
    }

    public static delegate* unmanaged[Cdecl]<IntPtr, int> FreeFunction => &Free;

    /// <summary>The object of a handle userdata when it is a <typeparamref name="T"/>, else null.</summary>
    public static T? TryGet<T>(IntPtr l, int idx)
        where T : class
    {
        if (lua_type(l, idx) != TUserData || lua_rawlen(l, idx) != HandleUserdataSize)
            return null;
        var p = (nint*)lua_touserdata(l, idx);
        return p[0] == HandleMagic && p[1] != 0 ? GCHandle.FromIntPtr(p[1]).Target as T : null;
    }

    public static void PushHandle(IntPtr l, object data)
    {
        PushBareHandle(l, data);
        if (PushRegistryTable(l, ModuleKeys.ModuleDataMetatable, records: 1))
        {
            PushLiteral(l, "__gc"u8);
            lua_pushcclosure(l, &Free, 0);
            lua_rawset(l, -3);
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

    /// <summary>Pushes the table kept in the registry under <paramref name="key"/>; true when it
    /// was made just now (empty, for the caller to fill).</summary>
    public static bool PushRegistryTable(IntPtr l, nint key, int records = 0)
    {
        if (lua_rawgetp(l, RegistryIndex, key) == TTable)
            return false;
        lua_pop(l, 1);
        lua_createtable(l, 0, records);
        lua_pushvalue(l, -1);
        lua_rawsetp(l, RegistryIndex, key);
        return true;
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

    /// <summary>A string argument as luaL_checklstring takes it: a number counts, as its text.</summary>
    public static ReadOnlySpan<byte> CheckString(IntPtr l, int idx, string function, int arg)
    {
        var t = lua_type(l, idx);
        if (t is not (TString or TNumber))
            throw new LuaScriptError(ArgError(function, arg, "string expected, got " + TypeName(t)));
        return ToSpan(l, idx);
    }

    public static string ArgError(string function, int arg, string message) =>
        "bad argument #" + arg + " to '" + function + "' (" + message + ")";
}
