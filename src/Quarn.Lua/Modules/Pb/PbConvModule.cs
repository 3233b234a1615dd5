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
        lua_pushnil(l);
        var data = lua_gettop(l);
        lua_createtable(l, 0, 12);
        ModuleData.SetFunction(l, tr, "encode_int32", &EncodeInt32, data);
        ModuleData.SetFunction(l, tr, "decode_int32", &EncodeInt32, data);
        ModuleData.SetFunction(l, tr, "encode_uint32", &EncodeUint32, data);
        ModuleData.SetFunction(l, tr, "decode_uint32", &EncodeUint32, data);
        ModuleData.SetFunction(l, tr, "encode_sint32", &EncodeSint32, data);
        ModuleData.SetFunction(l, tr, "decode_sint32", &DecodeSint32, data);
        ModuleData.SetFunction(l, tr, "encode_sint64", &EncodeSint64, data);
        ModuleData.SetFunction(l, tr, "decode_sint64", &DecodeSint64, data);
        ModuleData.SetFunction(l, tr, "encode_float", &EncodeFloat, data);
        ModuleData.SetFunction(l, tr, "decode_float", &DecodeFloat, data);
        ModuleData.SetFunction(l, tr, "encode_double", &EncodeDouble, data);
        ModuleData.SetFunction(l, tr, "decode_double", &DecodeDouble, data);
        lua_remove(l, data);
    }

    public static void PushIo(IntPtr l, ObjectTranslator tr)
    {
        lua_pushnil(l);
        var data = lua_gettop(l);
        lua_createtable(l, 0, 3);
        ModuleData.SetFunction(l, tr, "read", &Read, data);
        ModuleData.SetFunction(l, tr, "write", &Write, data);
        ModuleData.SetFunction(l, tr, "dump", &Dump, data);
        lua_remove(l, data);
    }

    private static int Integer(IntPtr l, Func<long, long> f)
    {
        try
        {
            var v = f(PbFormat.Integer(l, 1));
            lua_pushboolean(l, 1);
            lua_pushinteger(l, v);
            return 2;
        }
        catch (Exception e)
        {
            return Callbacks.Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInt32(IntPtr l) => Integer(l, static v => (int)v);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeUint32(IntPtr l) => Integer(l, static v => (uint)v);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint32(IntPtr l) => Integer(l, static v => PbReader.ZigZag32((int)v));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint32(IntPtr l) => Integer(l, static v => PbReader.ZigZag32((uint)v));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSint64(IntPtr l) => Integer(l, static v => (long)PbReader.ZigZag(v));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeSint64(IntPtr l) => Integer(l, static v => PbReader.ZigZag((ulong)v));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeFloat(IntPtr l) => Float(l, static (l) => { lua_pushinteger(l, BitConverter.SingleToUInt32Bits((float)ToNumber(l, 1))); });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeFloat(IntPtr l) => Float(l, static (l) => { lua_pushnumber(l, BitConverter.UInt32BitsToSingle((uint)PbFormat.Integer(l, 1))); });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeDouble(IntPtr l) => Float(l, static (l) => { lua_pushinteger(l, (long)BitConverter.DoubleToUInt64Bits(ToNumber(l, 1))); });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeDouble(IntPtr l) => Float(l, static (l) => { lua_pushnumber(l, BitConverter.UInt64BitsToDouble((ulong)PbFormat.Integer(l, 1))); });

    private static int Float(IntPtr l, Action<IntPtr> push)
    {
        try
        {
            if (lua_type(l, 1) != TNumber)
                throw new LuaScriptError("bad argument #1 (number expected, got " + TypeName(lua_type(l, 1)) + ")");
            lua_pushboolean(l, 1);
            push(l);
            return 2;
        }
        catch (Exception e)
        {
            return Callbacks.Fail(l, e);
        }
    }

    // read([file]) -> bytes | nil, message
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr l)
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
            lua_pushboolean(l, 1);
            PushBytes(l, bytes);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lua_pushboolean(l, 1);
            lua_pushnil(l);
            PushString(l, e.Message);
            return 3;
        }
        catch (Exception e)
        {
            return Callbacks.Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr l)
    {
        try
        {
            using var stdout = Console.OpenStandardOutput();
            var top = lua_gettop(l);
            for (var i = 1; i <= top; i++)
                stdout.Write(PbModule.BytesArg(l, i));
            lua_pushboolean(l, 1);
            lua_pushboolean(l, 1);
            return 2;
        }
        catch (Exception e)
        {
            return Callbacks.Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(IntPtr l)
    {
        try
        {
            var path = ToStringUtf8(l, 1) ?? throw new LuaScriptError("bad argument #1 to 'dump' (string expected)");
            using (var file = File.Create(path))
            {
                var top = lua_gettop(l);
                for (var i = 2; i <= top; i++)
                    file.Write(PbModule.BytesArg(l, i));
            }
            lua_pushboolean(l, 1);
            lua_pushboolean(l, 1);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lua_pushboolean(l, 1);
            lua_pushnil(l);
            PushString(l, e.Message);
            return 3;
        }
        catch (Exception e)
        {
            return Callbacks.Fail(l, e);
        }
    }
}
