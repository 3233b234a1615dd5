using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// Typed reads and pushes for the compiled calls: the common Lua value of each type is taken
/// without boxing, and everything else goes through <see cref="ValueConverter"/>, so the results
/// and the errors are the same as on the reflection path.
/// </summary>
internal static class StackValues
{
    public static double ReadDouble(ValueConverter c, IntPtr l, int idx) =>
        lua_type(l, idx) == TNumber ? ToNumber(l, idx) : Read<double>(c, l, idx, null);

    // An integer goes to float directly: through double it could round twice.
    public static float ReadSingle(ValueConverter c, IntPtr l, int idx) =>
        lua_isinteger(l, idx) != 0 ? ToInteger(l, idx)
        : lua_type(l, idx) == TNumber ? (float)ToNumber(l, idx)
        : Read<float>(c, l, idx, null);

    public static int ReadInt32(ValueConverter c, IntPtr l, int idx)
    {
        if (lua_isinteger(l, idx) != 0)
        {
            var i = ToInteger(l, idx);
            if (i is >= int.MinValue and <= int.MaxValue)
                return (int)i;
        }
        return Read<int>(c, l, idx, null);
    }

    public static long ReadInt64(ValueConverter c, IntPtr l, int idx) =>
        lua_isinteger(l, idx) != 0 ? ToInteger(l, idx) : Read<long>(c, l, idx, null);

    public static bool ReadBoolean(ValueConverter c, IntPtr l, int idx) =>
        lua_type(l, idx) == TBoolean ? lua_toboolean(l, idx) != 0 : Read<bool>(c, l, idx, null);

    public static string? ReadString(ValueConverter c, IntPtr l, int idx) =>
        lua_type(l, idx) == TString ? ToStringUtf8(l, idx) : Read<string?>(c, l, idx, null);

    /// <summary>A native object of a class: the slot's object when it is one, else the converter's answer.</summary>
    public static T? ReadObject<T>(ValueConverter c, IntPtr l, int idx, object? context) where T : class =>
        c.Objects.At(l, idx) is T o and not TypeRef ? o : Read<T?>(c, l, idx, context);

    /// <summary>An enum from an integer without boxing; names and the rest through the converter.</summary>
    public static T ReadEnum<T>(ValueConverter c, IntPtr l, int idx) where T : unmanaged, Enum
    {
        if (lua_isinteger(l, idx) == 0)
            return Read<T>(c, l, idx, null);
        var v = ToInteger(l, idx);
        // Enum.ToObject truncates to the underlying type the same way.
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                var b = (byte)v;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                var s = (short)v;
                return Unsafe.As<short, T>(ref s);
            case 4:
                var i = (int)v;
                return Unsafe.As<int, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref v);
        }
    }

    /// <summary>Any type, as the reflection path converts it.</summary>
    public static T Read<T>(ValueConverter c, IntPtr l, int idx, object? context)
    {
        try
        {
            return (T)c.GetAs(l, idx, typeof(T), context)!;
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException or ArgumentException)
        {
            throw new BadArgumentException(idx, e.Message);
        }
    }

    public static void PushDouble(IntPtr l, double d) => lua_pushnumber(l, d);

    public static void PushInteger(IntPtr l, long i) => lua_pushinteger(l, i);

    public static void PushBoolean(IntPtr l, bool b) => lua_pushboolean(l, b ? 1 : 0);

    public static void PushString(IntPtr l, string? s)
    {
        if (s is null)
            lua_pushnil(l);
        else
            Interop.LuaApi.PushString(l, s);
    }

    public static void PushObject(ValueConverter c, IntPtr l, object? o) => c.Push(l, o);
}

/// <summary>An argument of a compiled call that does not convert: the stack index and why.</summary>
internal sealed class BadArgumentException(int index, string reason) : Exception(reason)
{
    public int Index { get; } = index;
}
