using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

/// <summary>The Lua hooks that <c>pb.hook</c> and <c>pb.encode_hook</c> set per type.</summary>
internal static class PbHooks
{
    /// <summary>Calls the hook of registry reference <paramref name="hook"/> with the value at
    /// <paramref name="idx"/> and leaves its one result on top; an error in the hook becomes a
    /// <see cref="LuaScriptError"/>, or <paramref name="failure"/> when it is not a string.</summary>
    public static void Call(IntPtr l, int hook, int idx, string failure)
    {
        lua_rawgeti(l, RegistryIndex, hook);
        lua_pushvalue(l, idx);
        if (lua_pcall(l, 1, 1, 0) != Ok)
            throw new LuaScriptError(ToStringUtf8(l, -1) ?? failure);
    }
}
