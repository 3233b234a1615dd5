using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules;

/// <summary>Native objects scripts hold as userdata with methods: pb buffers, slices and states,
/// rapidjson documents, schemas and validators. One metatable per kind, under a registry key.</summary>
internal static unsafe class ModuleObjects
{
    /// <summary>Makes the metatable of a kind from the methods table on top, which stays there:
    /// <c>__index</c> the methods, <c>__name</c>, <c>__gc</c> freeing the handle, and <c>__len</c>
    /// the "len" method when there is one.</summary>
    public static void RegisterMetatable(IntPtr l, nint key, string name)
    {
        var methods = lua_gettop(l);
        lua_createtable(l, 0, 4);
        PushLiteral(l, "__index"u8);
        lua_pushvalue(l, methods);
        lua_rawset(l, -3);
        PushLiteral(l, "len"u8);
        if (lua_rawget(l, methods) == TNil)
        {
            lua_pop(l, 1);
        }
        else
        {
            PushLiteral(l, "__len"u8);
            lua_insert(l, -2);
            lua_rawset(l, -3);
        }
        PushLiteral(l, "__name"u8);
        PushString(l, name);
        lua_rawset(l, -3);
        PushLiteral(l, "__gc"u8);
        lua_pushcclosure(l, ModuleData.FreeFunction, 0);
        lua_rawset(l, -3);
        lua_rawsetp(l, RegistryIndex, key);
    }

    /// <summary>Pushes a new userdata for <paramref name="o"/> with the metatable of its kind.</summary>
    public static void Push(IntPtr l, object o, nint key)
    {
        ModuleData.PushBareHandle(l, o);
        lua_rawgetp(l, RegistryIndex, key);
        lua_setmetatable(l, -2);
    }
}
