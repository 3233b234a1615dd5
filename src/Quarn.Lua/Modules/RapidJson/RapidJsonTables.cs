using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Whether a Lua table is a JSON array or object.</summary>
internal static class RapidJsonTables
{
    public enum Kind
    {
        Object,
        Array,
    }

    /// <summary>The table at the absolute index <paramref name="idx"/>: what its metatable's
    /// <c>__jsontype</c> says; else an array when <c>#t</c> is above 0 (the raw length, so no
    /// metamethod runs), an object when it has other keys, and an empty table as the option says.
    /// Uses two stack slots.</summary>
    public static Kind Classify(IntPtr l, int idx, bool emptyTableAsArray)
    {
        if (lua_getmetatable(l, idx) != 0)
        {
            PushLiteral(l, "__jsontype"u8);
            lua_rawget(l, -2);
            var marked = lua_type(l, -1) == TString ? Marked(ToSpan(l, -1)) : null;
            lua_pop(l, 2);
            if (marked is { } kind)
                return kind;
        }
        if (lua_rawlen(l, idx) > 0)
            return Kind.Array;
        lua_pushnil(l);
        if (lua_next(l, idx) != 0)
        {
            lua_pop(l, 2);
            return Kind.Object;
        }
        return emptyTableAsArray ? Kind.Array : Kind.Object;
    }

    private static Kind? Marked(ReadOnlySpan<byte> s) =>
        s.SequenceEqual("array"u8) ? Kind.Array : s.SequenceEqual("object"u8) ? Kind.Object : null;
}
