/*
 * Serves pb.tohex, pb.result and pb.fromhex, which work on raw bytes and use no schema. ToHex and
 * Result take their bytes from BytesArg and cut them with Range, which turns the offsets of
 * RangeOf into a slice. PushHex then writes the hex text, while FromHex goes the other way and
 * takes no range.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

internal static unsafe partial class PbModule
{
    /// <summary>The byte range [i, j] (1-based, negative from the end) of a string, buffer or slice.</summary>
    internal static ReadOnlySpan<byte> Range(IntPtr l, ReadOnlySpan<byte> bytes, int iArg)
    {
        var (start, length) = RangeOf(l, bytes.Length, iArg);
        return bytes.Slice(start, length);
    }

    /// <summary>The 0-based start and the length of the range [i, j] of <paramref name="len"/> bytes;
    /// i and j are the arguments at <paramref name="iArg"/> and after it, 1 and -1 when absent.</summary>
    internal static (int Start, int Length) RangeOf(IntPtr l, int len, int iArg)
    {
        var i = lua_type(l, iArg) == TNumber ? ToInteger(l, iArg) : 1;
        var j = lua_type(l, iArg + 1) == TNumber ? ToInteger(l, iArg + 1) : -1;
        // With 5 bytes, i = -2 becomes 4 and j = -1 becomes 5, giving start 3 and length 2. An i
        // before the first byte is raised to 1.
        if (i < 0)
            i = Math.Max(len + i + 1, 1);
        else if (i == 0)
            i = 1;
        if (j < 0)
            j = len + j + 1;
        else if (j > len)
            j = len;
        // i is at least 1 and j at most len here, so an i past the end or a j before the first
        // byte shows as i > j and gives an empty range.
        return i > j ? (0, 0) : ((int)(i - 1), (int)(j - i + 1));
    }

    internal static void PushHex(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            PushBytes(l, default);
            return;
        }
        const string Hex = "0123456789ABCDEF";
        // Two digits a byte and a space between bytes: "0A FF" takes 5. No bytes would give a
        // length of -1, hence the early return.
        var text = new byte[(bytes.Length * 3) - 1];
        for (var k = 0; k < bytes.Length; k++)
        {
            text[k * 3] = (byte)Hex[bytes[k] >> 4];
            text[(k * 3) + 1] = (byte)Hex[bytes[k] & 15];
            if (k * 3 + 2 < text.Length)
                text[(k * 3) + 2] = (byte)' ';
        }
        PushBytes(l, text);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        PushHex(l, Range(l, BytesArg(l, 1), 2));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        PushBytes(l, Range(l, BytesArg(l, 1), 2));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FromHex(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var text = BytesArg(l, 1);
        var output = new List<byte>(text.Length / 2);
        // Holds the first digit of a pair, -1 when none waits. Other characters do not end a pair,
        // so "4 1" gives 0x41; an odd last digit is dropped.
        var high = -1;
        foreach (var c in text)
        {
            var v = NumberText.HexDigit(c);
            if (v < 0)
                continue;
            if (high < 0)
            {
                high = v;
            }
            else
            {
                output.Add((byte)((high << 4) | v));
                high = -1;
            }
        }
        PushBytes(l, output.ToArray());
        return 1;
    });
}
