using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

/// <summary>"pb.conv" (integer and float reinterpretations) and "pb.io" (binary stdin, stdout, files).</summary>
internal static unsafe class PbConvModule
{
    public static void PushConv(IntPtr l, ObjectTranslator tr)
    {
        lua_pushnil(l); // no module data
        var module = new ModuleTable(l, tr, records: 12);
        module.Function("encode_int32", &EncodeInt32);
        module.Function("decode_int32", &EncodeInt32);
        module.Function("encode_uint32", &EncodeUint32);
        module.Function("decode_uint32", &EncodeUint32);
        module.Function("encode_sint32", &EncodeSint32);
        module.Function("decode_sint32", &DecodeSint32);
        module.Function("encode_sint64", &EncodeSint64);
        module.Function("decode_sint64", &DecodeSint64);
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInt32(IntPtr l) => ModuleFunction.Run(l, static l => Integer(l, (int)PbFormat.Integer(l, 1)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeUint32(IntPtr l) => ModuleFunction.Run(l, static l => Integer(l, (uint)PbFormat.Integer(l, 1)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint32(IntPtr l) => ModuleFunction.Run(l, static l => Integer(l, PbReader.ZigZag32((int)PbFormat.Integer(l, 1))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint32(IntPtr l) => ModuleFunction.Run(l, static l => Integer(l, PbReader.ZigZag32((uint)PbFormat.Integer(l, 1))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint64(IntPtr l) => ModuleFunction.Run(l, static l => Integer(l, (long)PbReader.ZigZag(PbFormat.Integer(l, 1))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint64(IntPtr l) => ModuleFunction.Run(l, static l => Integer(l, PbReader.ZigZag((ulong)PbFormat.Integer(l, 1))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeFloat(IntPtr l) => ModuleFunction.Run(l, static l => Integer(l, BitConverter.SingleToUInt32Bits((float)Number(l))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeFloat(IntPtr l) => ModuleFunction.Run(l, static l => Float(l, BitConverter.UInt32BitsToSingle((uint)Bits(l))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeDouble(IntPtr l) => ModuleFunction.Run(l, static l => Integer(l, (long)BitConverter.DoubleToUInt64Bits(Number(l))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeDouble(IntPtr l) => ModuleFunction.Run(l, static l => Float(l, BitConverter.UInt64BitsToDouble((ulong)Bits(l))));

    private static int Integer(IntPtr l, long v)
    {
        lua_pushinteger(l, v);
        return 1;
    }

    private static int Float(IntPtr l, double v)
    {
        lua_pushnumber(l, v);
        return 1;
    }

    // The float functions take numbers only, no integer text.
    private static void CheckNumber(IntPtr l)
    {
        if (lua_type(l, 1) != TNumber)
            throw new LuaScriptError("bad argument #1 (number expected, got " + TypeName(lua_type(l, 1)) + ")");
    }

    private static double Number(IntPtr l)
    {
        CheckNumber(l);
        return ToNumber(l, 1);
    }

    private static long Bits(IntPtr l)
    {
        CheckNumber(l);
        return PbFormat.Integer(l, 1);
    }

    // read([file]) -> bytes | nil, message
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        try
        {
            byte[] bytes;
            if (lua_type(l, 1) == TString)
            {
                bytes = File.ReadAllBytes(ToStringUtf8(l, 1)!);
            }
            else
            {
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
            return ModuleFunction.Failure(l, e.Message);
        }
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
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
        var path = ToStringUtf8(l, 1) ?? throw new LuaScriptError("bad argument #1 to 'dump' (string expected)");
        try
        {
            using (var file = File.Create(path))
            {
                var top = lua_gettop(l);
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
