/*
 * Gives scripts two function tables: number conversions between protobuf scalar kinds and their
 * wire values, and raw byte input and output on the standard streams and files. The conversion
 * entry points only fix a kind, a direction and a name for error messages, then meet in Convert.
 * Convert reads argument 1 through PbFormat, reinterprets its bits, and pushes most results
 * through PbDecoder.PushInt64, so the int64 option held in the shared PbData applies here too. The
 * stream and file functions use no module data, and Read and Dump turn file errors into return
 * values instead of raising them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

/// <summary>"pb.conv" (integer and float reinterpretations) and "pb.io" (binary stdin, stdout, files).</summary>
internal static unsafe class PbConvModule
{
    /// <summary>
    /// Tells Convert the width, sign and encoding of a value. Since only numbers are converted and
    /// no bytes are laid out, some fixed and varint kinds share a rule there, such as Fixed32 with
    /// Uint32.
    /// </summary>
    private enum Kind
    {
        Int32, Uint32, Sint32, Int64, Uint64, Sint64, Fixed32, Sfixed32, Fixed64, Sfixed64, Float, Double,
    }

    public static void PushConv(IntPtr l, ObjectTranslator tr)
    {
        // 64-bit results follow the int64 options of "pb".
        PbModule.PushData(l);
        // The data pushed just above takes the place that the other module tables fill with nil;
        // the conversion functions receive it as their PbData argument. The records value equals
        // the 24 registrations below, two for each of the 12 kinds.
        var module = new ModuleTable(l, tr, records: 24);
        module.Function("encode_int32", &EncodeInt32);
        module.Function("decode_int32", &DecodeInt32);
        module.Function("encode_uint32", &EncodeUint32);
        module.Function("decode_uint32", &DecodeUint32);
        module.Function("encode_sint32", &EncodeSint32);
        module.Function("decode_sint32", &DecodeSint32);
        module.Function("encode_int64", &EncodeInt64);
        module.Function("decode_int64", &DecodeInt64);
        module.Function("encode_uint64", &EncodeUint64);
        module.Function("decode_uint64", &DecodeUint64);
        module.Function("encode_sint64", &EncodeSint64);
        module.Function("decode_sint64", &DecodeSint64);
        module.Function("encode_fixed32", &EncodeFixed32);
        module.Function("decode_fixed32", &DecodeFixed32);
        module.Function("encode_sfixed32", &EncodeSfixed32);
        module.Function("decode_sfixed32", &DecodeSfixed32);
        module.Function("encode_fixed64", &EncodeFixed64);
        module.Function("decode_fixed64", &DecodeFixed64);
        module.Function("encode_sfixed64", &EncodeSfixed64);
        module.Function("decode_sfixed64", &DecodeSfixed64);
        module.Function("encode_float", &EncodeFloat);
        module.Function("decode_float", &DecodeFloat);
        module.Function("encode_double", &EncodeDouble);
        module.Function("decode_double", &DecodeDouble);
        module.Finish();
    }

    public static void PushIo(IntPtr l, ObjectTranslator tr)
    {
        lua_pushnil(l); // no module data
        var module = new ModuleTable(l, tr, records: 3);
        module.Function("read", &Read);
        module.Function("write", &Write);
        module.Function("dump", &Dump);
        module.Finish();
    }

    /// <summary>
    /// The pattern for all the conversion entry points: native code calls the method directly, and
    /// an exception must not escape into native frames, so the work happens inside Run. The lambda
    /// is static and captures nothing; the PbData arrives as a parameter.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInt32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Int32, encode: true, "encode_int32"));

    /// <summary>
    /// Keeps the low 32 bits and reads them as signed: 4294967295 gives -1, and so does 2^64 - 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInt32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Int32, encode: false, "decode_int32"));

    /// <summary>
    /// Uses the same rule as decoding, the low 32 bits taken as unsigned, so -1 gives 4294967295.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeUint32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Uint32, encode: true, "encode_uint32"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeUint32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Uint32, encode: false, "decode_uint32"));

    /// <summary>
    /// Zigzag puts small magnitudes on small numbers: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Sint32, encode: true, "encode_sint32"));

    /// <summary>
    /// Undoes the zigzag on the low 32 bits: 3 gives -2 and 4 gives 2.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Sint32, encode: false, "decode_sint32"));

    /// <summary>
    /// The 64 bits pass unchanged and only the unsigned flag differs from decoding. It matters in
    /// the string modes, where -1 becomes the text of 2^64 - 1; in number mode the script still
    /// sees -1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInt64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Int64, encode: true, "encode_int64"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInt64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Int64, encode: false, "decode_int64"));

    /// <summary>
    /// Takes the last arm of the switch in Convert, as decode_uint64 and both fixed64 functions do:
    /// the bits pass through and are shown as unsigned.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeUint64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Uint64, encode: true, "encode_uint64"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeUint64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Uint64, encode: false, "decode_uint64"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Sint64, encode: true, "encode_sint64"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Sint64, encode: false, "decode_sint64"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeFixed32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Fixed32, encode: true, "encode_fixed32"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeFixed32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Fixed32, encode: false, "decode_fixed32"));

    /// <summary>
    /// Unlike int32, a negative value is not extended to 64 bits, because the wire form has only
    /// four bytes: -1 gives 4294967295, not 2^64 - 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSfixed32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Sfixed32, encode: true, "encode_sfixed32"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSfixed32(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Sfixed32, encode: false, "decode_sfixed32"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeFixed64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Fixed64, encode: true, "encode_fixed64"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeFixed64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Fixed64, encode: false, "decode_fixed64"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSfixed64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Sfixed64, encode: true, "encode_sfixed64"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSfixed64(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Sfixed64, encode: false, "decode_sfixed64"));

    /// <summary>
    /// Gives the IEEE 754 bit pattern as an integer: 1.0 becomes 0x3F800000, which is 1065353216.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeFloat(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Float, encode: true, "encode_float"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeFloat(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Float, encode: false, "decode_float"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeDouble(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Double, encode: true, "encode_double"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeDouble(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => Convert(l, data, Kind.Double, encode: false, "decode_double"));

    // Encoding gives the value protobuf writes, as an unsigned 64-bit integer (so int32 -1 is
    // 2^64 - 1, "#18446744073709551615" under int64_as_string); decoding takes such a value back
    // to the kind's own range and sign.
    private static int Convert(IntPtr l, PbData data, Kind kind, bool encode, string function)
    {
        // The pattern binds tighter than &&, so this reads as (Float or Double) and encoding.
        // Decoding those kinds goes on below, because its input is an integer holding the bits.
        if (kind is Kind.Float or Kind.Double && encode)
        {
            // A float is first rounded to single precision, and its 32 bits fit a Lua integer in
            // any mode. A double needs all 64 bits: a negative one has the top bit set, and the
            // unsigned flag makes the string modes print that pattern as a positive number.
            var x = PbFormat.Number(l, 1, function);
            if (kind == Kind.Float)
                lua_pushinteger(l, BitConverter.SingleToUInt32Bits((float)x));
            else
                PbDecoder.PushInt64(l, data, (long)BitConverter.DoubleToUInt64Bits(x), unsigned: true);
            return 1;
        }
        // Read as signed 64-bit, so an unsigned value of 2^63 or more appears here as a negative
        // number with the same bits.
        var v = PbFormat.Integer(l, 1, function);
        switch (kind)
        {
            case Kind.Float:
                // Only the low 32 bits count; 1065353216 gives 1.0 again.
                lua_pushnumber(l, BitConverter.UInt32BitsToSingle((uint)v));
                return 1;
            case Kind.Double:
                lua_pushnumber(l, BitConverter.Int64BitsToDouble(v));
                return 1;
        }
        // Pairs the result with whether it should be shown as unsigned. The arms are of type int,
        // uint or long and widen to long, so where the cast stands decides the sign extension:
        // (long)(int)v keeps -1 as 64 one bits, while (uint)(int)v gives 4294967295.
        var (value, unsigned) = (kind, encode) switch
        {
            (Kind.Int32, true) => ((long)(int)v, true),
            (Kind.Int32, false) => ((int)v, false),
            (Kind.Sfixed32, true) => ((uint)(int)v, true),
            (Kind.Sfixed32, false) => ((int)v, false),
            (Kind.Uint32 or Kind.Fixed32, _) => ((uint)v, true),
            (Kind.Sint32, true) => (PbReader.ZigZag32((int)v), true),
            (Kind.Sint32, false) => (PbReader.ZigZag32((uint)v), false),
            (Kind.Sint64, true) => ((long)PbReader.ZigZag(v), true),
            (Kind.Sint64, false) => (PbReader.ZigZag((ulong)v), false),
            (Kind.Int64 or Kind.Sfixed64, _) => (v, encode),
            _ => (v, true), // uint64, fixed64
        };
        // Results of the 32-bit kinds stay plain integers even in the string modes, except
        // encode_int32 of a negative number, whose unsigned value is 2^63 or more.
        PbDecoder.PushInt64(l, data, value, unsigned);
        return 1;
    }

    // read([file]) -> bytes | nil, message
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        try
        {
            byte[] bytes;
            // Only a real Lua string counts as a file name; a number, nil or no argument selects
            // standard input.
            if (lua_type(l, 1) == TString)
            {
                bytes = File.ReadAllBytes(ToStringUtf8(l, 1)!);
            }
            else
            {
                // Reads until the input ends, so on an open terminal or pipe the call blocks until
                // the other side closes it. The memory stream is there because the length is not
                // known beforehand.
                using var stdin = Console.OpenStandardInput();
                using var ms = new MemoryStream();
                stdin.CopyTo(ms);
                bytes = ms.ToArray();
            }
            PushBytes(l, bytes);
            return 1;
        }
        catch (Exception e) when (ModuleFunction.IsFileError(e))
        {
            // Only exceptions accepted by IsFileError become a nil result with a message; others
            // go on to Run.
            return ModuleFunction.Failure(l, e.Message);
        }
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        // Arguments are written back to back as raw bytes, with no separator or line end. Each is
        // converted just before it is written, so an error in a later argument comes after the
        // earlier ones were sent.
        using var stdout = Console.OpenStandardOutput();
        var top = lua_gettop(l);
        for (var i = 1; i <= top; i++)
            stdout.Write(PbModule.BytesArg(l, i));
        lua_pushboolean(l, 1);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        // A missing path raises an error rather than returning a message, and does so before a
        // file is created or emptied.
        var path = ToStringUtf8(l, 1) ?? throw new LuaScriptError("bad argument #1 to 'dump' (string expected)");
        try
        {
            // File.Create empties an existing file. The inner block closes the file before true is
            // pushed, so an error while flushing or closing still reaches the catch and is
            // reported as a failure.
            using (var file = File.Create(path))
            {
                var top = lua_gettop(l);
                // The contents start at argument 2, after the path, and are joined without
                // separators; with no such argument the file ends up empty.
                for (var i = 2; i <= top; i++)
                    file.Write(PbModule.BytesArg(l, i));
            }
            lua_pushboolean(l, 1);
            return 1;
        }
        catch (Exception e) when (ModuleFunction.IsFileError(e))
        {
            return ModuleFunction.Failure(l, e.Message);
        }
    });
}
