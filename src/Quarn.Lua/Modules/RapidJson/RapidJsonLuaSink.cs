using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Decodes onto the Lua stack; objects and arrays get the shared metatables.</summary>
internal readonly struct RapidJsonLuaSink(IntPtr l) : IRapidJsonSink
{
    // Room one nesting level needs on the Lua stack: the table, a key and a value.
    private const int StackPerLevel = 4;

    public bool Enter() => lua_checkstack(l, StackPerLevel) != 0;

    public void Null() => lua_pushlightuserdata(l, ModuleKeys.RapidJsonNull);

    public void Boolean(bool value) => lua_pushboolean(l, value ? 1 : 0);

    public void Integer(long value) => lua_pushinteger(l, value);

    public void Float(double value) => lua_pushnumber(l, value);

    public void String(ReadOnlySpan<byte> value) => PushBytes(l, value);

    public void BeginArray()
    {
        lua_newtable(l);
        RapidJsonModule.PushMetatable(l, ModuleKeys.RapidJsonArrayMetatable);
        lua_setmetatable(l, -2);
    }

    public void BeginObject()
    {
        lua_newtable(l);
        RapidJsonModule.PushMetatable(l, ModuleKeys.RapidJsonObjectMetatable);
        lua_setmetatable(l, -2);
    }

    public void Item(long index) => lua_rawseti(l, -2, index);

    public void Member() => lua_rawset(l, -3);
}
