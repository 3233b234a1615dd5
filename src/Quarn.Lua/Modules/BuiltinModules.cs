/*
 * Fills package.preload with an opener for each built-in module, so a module is built only when a
 * script requires it. Register stores the openers as closures made by the VM's translator. When
 * require calls one, it passes a push method to Open, which gets the translator back from the
 * closure's upvalue and lets that method leave the module on the Lua stack. The LuaEnv constructor
 * calls Register before ApplyOptions, so the options are applied to a VM whose preload table is
 * already filled.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using Quarn.Lua.Modules.Cjson;
using Quarn.Lua.Modules.Pb;
using Quarn.Lua.Modules.RapidJson;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules;

/// <summary>Registers the built-in native modules in <c>package.preload</c> of a new VM.</summary>
internal static unsafe class BuiltinModules
{
    public static void Register(LuaEnv env)
    {
        var tr = env.Translator;
        var l = tr.MainState;
        var top = lua_gettop(l);
        lua_getglobal(l, "package");
        PushLiteral(l, "preload"u8);
        lua_rawget(l, -2);
        Preload(l, tr, "cjson", &OpenCjson);
        Preload(l, tr, "cjson.safe", &OpenCjsonSafe);
        Preload(l, tr, "rapidjson", &OpenRapidJson);
        Preload(l, tr, "pb", &OpenPb);
        Preload(l, tr, "pb.buffer", &OpenPbBuffer);
        Preload(l, tr, "pb.slice", &OpenPbSlice);
        Preload(l, tr, "pb.conv", &OpenPbConv);
        Preload(l, tr, "pb.io", &OpenPbIo);
        lua_settop(l, top);
    }

    public static void Release(LuaEnv env)
    {
        // Module data is owned by the VM and freed with it.
    }

    /// <summary>
    /// Expects the preload table on top of the stack. The name and the closure go above it, which
    /// puts the table at -3; lua_rawset pops both, so the table is on top again for the next call.
    /// </summary>
    private static void Preload(IntPtr l, ObjectTranslator tr, string name, delegate* unmanaged[Cdecl]<IntPtr, int> opener)
    {
        PushString(l, name);
        tr.PushClosure(l, opener);
        lua_rawset(l, -3);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenCjson(IntPtr l) => Open(l, static (l, tr) => CjsonModule.Push(l, tr, safe: false));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenCjsonSafe(IntPtr l) => Open(l, static (l, tr) => CjsonModule.Push(l, tr, safe: true));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenRapidJson(IntPtr l) => Open(l, RapidJsonModule.Push);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPb(IntPtr l) => Open(l, PbModule.Push);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPbBuffer(IntPtr l) => Open(l, PbBufferModule.PushBuffer);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPbSlice(IntPtr l) => Open(l, PbBufferModule.PushSlice);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPbConv(IntPtr l) => Open(l, PbConvModule.PushConv);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPbIo(IntPtr l) => Open(l, PbConvModule.PushIo);

    /// <summary>
    /// Catches everything because a managed exception that leaves an UnmanagedCallersOnly method
    /// ends the process.
    /// </summary>
    private static int Open(IntPtr l, Action<IntPtr, ObjectTranslator> push)
    {
        try
        {
            push(l, ObjectTranslator.FromUpvalue(l));
        }
        catch (Exception)
        {
            // An opener is called by require directly and must not fail; nil makes require report it.
            lua_pushnil(l);
        }
        // Lua takes the one result from the top of the stack, so after a failure it gets the nil,
        // whatever a half-finished push left below.
        return 1;
    }
}
