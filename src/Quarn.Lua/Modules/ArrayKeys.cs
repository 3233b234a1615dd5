using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules;

/// <summary>Whether the keys of a Lua table make it an array, as the JSON encoders see them.</summary>
internal static class ArrayKeys
{
    /// <summary>Walks the keys of the table at the absolute index <paramref name="idx"/>. False as
    /// soon as one is not a positive integer (an integral float below 2^63 counts as one); else
    /// the number of keys and the largest.</summary>
    public static bool Scan(IntPtr l, int idx, out long count, out long max)
    {
        count = 0;
        max = 0;
        lua_pushnil(l);
        while (lua_next(l, idx) != 0)
        {
            lua_pop(l, 1);
            if (!PositiveInteger(l, -1, out var k))
            {
                lua_pop(l, 1);
                return false;
            }
            count++;
            if (k > max)
                max = k;
        }
        return true;
    }

    private static bool PositiveInteger(IntPtr l, int idx, out long k)
    {
        k = 0;
        if (lua_type(l, idx) != TNumber)
            return false;
        if (lua_isinteger(l, idx) != 0)
        {
            k = ToInteger(l, idx);
            return k >= 1;
        }
        var d = ToNumber(l, idx);
        if (d != Math.Floor(d) || d < 1 || d >= NumberText.TwoTo63)
            return false;
        k = (long)d;
        return true;
    }
}
