using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

/// <summary>The low-level formats of <c>pack</c> and <c>unpack</c>: v varint, d fixed32, q fixed64,
/// s length-delimited, c raw bytes, b bool, f float, F double, i int32, j sint32, u uint32,
/// x fixed32, y sfixed32, I int64, J sint64, U uint64, X fixed64, Y sfixed64; unpack also
/// @ (position), * (seek to an argument), + (skip by an argument).</summary>
internal static class PbFormat
{
    /// <summary>Appends the arguments from <paramref name="arg"/> on; returns the next unused argument.</summary>
    public static int Pack(IntPtr l, ByteBuffer buf, ReadOnlySpan<byte> fmt, int arg)
    {
        foreach (var c in fmt)
        {
            if (c is (byte)' ')
                continue;
            switch (c)
            {
                case (byte)'v':
                case (byte)'i':
                case (byte)'u':
                case (byte)'I':
                case (byte)'U':
                    var v = Integer(l, arg++);
                    buf.AppendVarint(c == 'i' ? (ulong)(long)(int)v : c == 'u' ? (uint)v : (ulong)v);
                    break;
                case (byte)'j':
                    buf.AppendVarint(PbReader.ZigZag32((int)Integer(l, arg++)));
                    break;
                case (byte)'J':
                    buf.AppendVarint(PbReader.ZigZag(Integer(l, arg++)));
                    break;
                case (byte)'d':
                case (byte)'x':
                case (byte)'y':
                    buf.AppendFixed32((uint)Integer(l, arg++));
                    break;
                case (byte)'q':
                case (byte)'X':
                case (byte)'Y':
                    buf.AppendFixed64((ulong)Integer(l, arg++));
                    break;
                case (byte)'b':
                    buf.AppendVarint(lua_toboolean(l, arg++) != 0 ? 1UL : 0UL);
                    break;
                case (byte)'f':
                    buf.AppendFixed32(BitConverter.SingleToUInt32Bits((float)Number(l, arg++)));
                    break;
                case (byte)'F':
                    buf.AppendFixed64(BitConverter.DoubleToUInt64Bits(Number(l, arg++)));
                    break;
                case (byte)'s':
                    var s = Bytes(l, arg++);
                    buf.AppendVarint((ulong)s.Length);
                    buf.Append(s);
                    break;
                case (byte)'c':
                    buf.Append(Bytes(l, arg++));
                    break;
                default:
                    throw new LuaScriptError("invalid formater: '" + (char)c + "'");
            }
        }
        return arg;
    }

    /// <summary>Pushes the values read by <paramref name="fmt"/>; returns how many.</summary>
    public static int Unpack(IntPtr l, PbData? data, ref PbReader r, ReadOnlySpan<byte> fmt, int arg)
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
                    var (start, end) = r.Delimited();
                    PushBytes(l, r.Data[start..end]);
                    break;
                case (byte)'c':
                    PushBytes(l, r.Bytes((int)Integer(l, arg++)));
                    break;
                case (byte)'@':
                    lua_pushinteger(l, r.Pos + 1);
                    break;
                case (byte)'*':
                    r.Pos = Math.Clamp((int)Integer(l, arg++) - 1, 0, r.End);
                    continue;
                case (byte)'+':
                    r.Pos = Math.Clamp(r.Pos + (int)Integer(l, arg++), 0, r.End);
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

    public static long Integer(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case TNumber:
                if (lua_isinteger(l, idx) != 0)
                    return ToInteger(l, idx);
                var d = ToNumber(l, idx);
                if (d == Math.Floor(d) && d >= long.MinValue && d < NumberText.TwoTo64)
                    return d >= NumberText.TwoTo63 ? (long)(ulong)d : (long)d;
                break;
            case TString:
                if (PbEncoder.TryParseInteger(ToStringUtf8(l, idx)!, out var v))
                    return v;
                throw new LuaScriptError("integer format error: '" + ToStringUtf8(l, idx) + "'");
        }
        throw new LuaScriptError("bad argument #" + idx + " (number expected, got " + TypeName(lua_type(l, idx)) + ")");
    }

    private static double Number(IntPtr l, int idx) => lua_type(l, idx) == TNumber
        ? ToNumber(l, idx)
        : throw new LuaScriptError("bad argument #" + idx + " (number expected, got " + TypeName(lua_type(l, idx)) + ")");

    private static ReadOnlySpan<byte> Bytes(IntPtr l, int idx) => lua_type(l, idx) == TString
        ? ToSpan(l, idx)
        : throw new LuaScriptError("bad argument #" + idx + " (string expected, got " + TypeName(lua_type(l, idx)) + ")");
}
