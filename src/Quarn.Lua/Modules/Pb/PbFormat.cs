using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

/// <summary>The format strings of "pb.buffer"'s <c>pack</c> and "pb.slice"'s <c>unpack</c>:
/// v varint, d fixed32, q fixed64, s length-delimited, c raw bytes, b bool, f float, F double,
/// i int32, e enum, j sint32, u uint32, x fixed32, y sfixed32, I int64, J sint64, U uint64,
/// X fixed64, Y sfixed64. Pack also has ( ) around a length-delimited value and # (prefix the
/// length of what follows a byte offset); unpack has @ (position), * (seek) and + (skip).</summary>
internal static unsafe class PbFormat
{
    // Nested "(" in one pack format, like the message nesting of the encoder.
    private const int MaxNesting = 100;

    /// <summary>Appends the arguments from <paramref name="arg"/> on; returns the next unused argument.</summary>
    public static int Pack(IntPtr l, ByteBuffer buf, ReadOnlySpan<byte> fmt, int arg)
    {
        Span<int> starts = stackalloc int[MaxNesting];
        var depth = 0;
        foreach (var c in fmt)
        {
            switch (c)
            {
                case (byte)' ':
                    break;
                case (byte)'v':
                case (byte)'I':
                case (byte)'U':
                    buf.AppendVarint((ulong)Integer(l, arg++, "pack"));
                    break;
                case (byte)'i':
                case (byte)'e':
                    // Negative 32-bit values are sign-extended to ten bytes, as protobuf writes them.
                    buf.AppendVarint((ulong)(long)(int)Integer(l, arg++, "pack"));
                    break;
                case (byte)'u':
                    buf.AppendVarint((uint)Integer(l, arg++, "pack"));
                    break;
                case (byte)'j':
                    buf.AppendVarint(PbReader.ZigZag32((int)Integer(l, arg++, "pack")));
                    break;
                case (byte)'J':
                    buf.AppendVarint(PbReader.ZigZag(Integer(l, arg++, "pack")));
                    break;
                case (byte)'d':
                case (byte)'x':
                case (byte)'y':
                    buf.AppendFixed32((uint)Integer(l, arg++, "pack"));
                    break;
                case (byte)'q':
                case (byte)'X':
                case (byte)'Y':
                    buf.AppendFixed64((ulong)Integer(l, arg++, "pack"));
                    break;
                case (byte)'b':
                    buf.AppendVarint(lua_toboolean(l, arg++) != 0 ? 1UL : 0UL);
                    break;
                case (byte)'f':
                    buf.AppendFixed32(BitConverter.SingleToUInt32Bits((float)Number(l, arg++, "pack")));
                    break;
                case (byte)'F':
                    buf.AppendFixed64(BitConverter.DoubleToUInt64Bits(Number(l, arg++, "pack")));
                    break;
                case (byte)'s':
                    var s = PbModule.BytesArg(l, arg++);
                    buf.AppendVarint((ulong)s.Length);
                    buf.Append(s);
                    break;
                case (byte)'c':
                    buf.Append(PbModule.BytesArg(l, arg++));
                    break;
                case (byte)'(':
                    if (depth == MaxNesting)
                        throw new LuaScriptError("format level overflow");
                    starts[depth++] = buf.Length;
                    break;
                case (byte)')':
                    if (depth == 0)
                        throw new LuaScriptError("unexpected ')' in format");
                    buf.PrefixLength(starts[--depth]);
                    break;
                case (byte)'#':
                    var offset = Integer(l, arg, "pack");
                    if (offset < 0 || offset > buf.Length)
                        throw new LuaScriptError(ModuleData.ArgError("pack", arg, "offset " + offset + " outside the buffer of " + buf.Length + " bytes"));
                    arg++;
                    buf.PrefixLength((int)offset);
                    break;
                default:
                    throw new LuaScriptError("invalid formater: '" + (char)c + "'");
            }
        }
        if (depth != 0)
            throw new LuaScriptError("unmatched '(' in format");
        return arg;
    }

    /// <summary>Pushes the values read by <paramref name="fmt"/>; returns how many. Positions of
    /// @, * and + count from <paramref name="start"/>, the start of the reader's view.</summary>
    public static int Unpack(IntPtr l, PbData? data, ref PbReader r, ReadOnlySpan<byte> fmt, int arg, int start = 0)
    {
        var n = 0;
        foreach (var c in fmt)
        {
            if (c is (byte)' ')
                continue;
            if (lua_checkstack(l, 2) == 0)
                throw new LuaScriptError("stack overflow (too many values to unpack)");
            switch (c)
            {
                case (byte)'v':
                case (byte)'I':
                    PushInt64(l, data, (long)r.Varint(), false);
                    break;
                case (byte)'U':
                    PushInt64(l, data, (long)r.Varint(), true);
                    break;
                case (byte)'i':
                case (byte)'e':
                    lua_pushinteger(l, (int)r.Varint());
                    break;
                case (byte)'u':
                    lua_pushinteger(l, (uint)r.Varint());
                    break;
                case (byte)'j':
                    lua_pushinteger(l, PbReader.ZigZag32((uint)r.Varint()));
                    break;
                case (byte)'J':
                    PushInt64(l, data, PbReader.ZigZag(r.Varint()), false);
                    break;
                case (byte)'d':
                case (byte)'x':
                    lua_pushinteger(l, r.Fixed32());
                    break;
                case (byte)'y':
                    lua_pushinteger(l, (int)r.Fixed32());
                    break;
                case (byte)'q':
                case (byte)'X':
                    PushInt64(l, data, (long)r.Fixed64(), true);
                    break;
                case (byte)'Y':
                    PushInt64(l, data, (long)r.Fixed64(), false);
                    break;
                case (byte)'b':
                    lua_pushboolean(l, r.Varint() != 0 ? 1 : 0);
                    break;
                case (byte)'f':
                    lua_pushnumber(l, BitConverter.UInt32BitsToSingle(r.Fixed32()));
                    break;
                case (byte)'F':
                    lua_pushnumber(l, BitConverter.UInt64BitsToDouble(r.Fixed64()));
                    break;
                case (byte)'s':
                    var (from, to) = r.Delimited();
                    PushBytes(l, r.Data[from..to]);
                    break;
                case (byte)'c':
                    var count = Integer(l, arg++, "unpack");
                    if (count < 0 || count > r.End - r.Pos)
                        throw r.Invalid();
                    PushBytes(l, r.Bytes((int)count));
                    break;
                case (byte)'@':
                    lua_pushinteger(l, r.Pos - start + 1);
                    break;
                case (byte)'*':
                    // 1-based from the view's start, negative from its end, kept inside the view.
                    var to1 = Integer(l, arg++, "unpack");
                    var at = to1 < 0 ? r.End + to1 : start + to1 - 1;
                    r.Pos = (int)Math.Clamp(at, start, r.End);
                    continue;
                case (byte)'+':
                    r.Pos = (int)Math.Clamp(r.Pos + Integer(l, arg++, "unpack"), start, r.End);
                    continue;
                default:
                    throw new LuaScriptError("invalid formater: '" + (char)c + "'");
            }
            n++;
        }
        return n;
    }

    private static void PushInt64(IntPtr l, PbData? data, long v, bool unsigned)
    {
        if (data is null)
            lua_pushinteger(l, v);
        else
            PbDecoder.PushInt64(l, data, v, unsigned);
    }

    /// <summary>An integer argument: a number, or text Lua reads as an integer, or "#"-prefixed
    /// decimal or 0x hex up to 64 bits (any run of '#', '+' and '-' before the digits, each '-'
    /// flipping the sign), the forms the int64 options hand out.</summary>
    public static long Integer(IntPtr l, int idx, string function)
    {
        int ok;
        var type = lua_type(l, idx);
        if (type is TNumber or TString)
        {
            var v = lua_tointegerx(l, idx, &ok);
            if (ok != 0)
                return v;
        }
        switch (type)
        {
            case TNumber:
                var d = ToNumber(l, idx);
                // Whole floats up to 2^64 are the unsigned 64-bit values they name.
                if (d == Math.Floor(d) && d >= NumberText.TwoTo63 && d < NumberText.TwoTo64)
                    return (long)(ulong)d;
                lua_pushvalue(l, idx); // tostring converts in place; keep the argument a number
                var text = ToStringUtf8(l, -1);
                lua_pop(l, 1);
                throw new LuaScriptError("integer format error: '" + text + "'");
            case TString:
                if (TryParseText(ToSpan(l, idx), out var parsed))
                    return parsed;
                throw new LuaScriptError("integer format error: '" + ToStringUtf8(l, idx) + "'");
        }
        throw new LuaScriptError(ModuleData.ArgError(function, idx, "number/string expected, got " + TypeName(type)));
    }

    // Digits must follow the prefix and use every byte; more than 64 bits is an error, not a wrap.
    private static bool TryParseText(ReadOnlySpan<byte> s, out long value)
    {
        value = 0;
        var negative = false;
        var k = 0;
        while (k < s.Length && s[k] is (byte)'#' or (byte)'+' or (byte)'-')
            negative ^= s[k++] == '-';
        var hex = k + 1 < s.Length && s[k] == '0' && s[k + 1] is (byte)'x' or (byte)'X';
        if (hex)
            k += 2;
        if (k == s.Length)
            return false;
        ulong u = 0;
        for (; k < s.Length; k++)
        {
            var digit = NumberText.HexDigit(s[k]);
            if (digit < 0 || (!hex && digit > 9))
                return false;
            if (hex ? u >> 60 != 0 : u > (ulong.MaxValue - (ulong)digit) / 10)
                return false;
            u = hex ? (u << 4) | (uint)digit : (u * 10) + (uint)digit;
        }
        value = negative ? (long)(0 - u) : (long)u;
        return true;
    }

    /// <summary>A number argument, or text Lua reads as a number.</summary>
    public static double Number(IntPtr l, int idx, string function)
    {
        int ok;
        var d = lua_tonumberx(l, idx, &ok);
        return ok != 0
            ? d
            : throw new LuaScriptError(ModuleData.ArgError(function, idx, "number expected, got " + TypeName(lua_type(l, idx))));
    }
}
