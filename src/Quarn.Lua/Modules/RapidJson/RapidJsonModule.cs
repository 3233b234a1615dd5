using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>The "rapidjson" module: encode, decode, load, dump, object, array, null.</summary>
internal static unsafe class RapidJsonModule
{
    public const string Version = "0.7.1";

    private sealed class Data
    {
        public ByteBuffer Buffer { get; } = new();
        public ByteBuffer Scratch { get; } = new(capacity: 64);
    }

    public static void Push(IntPtr l, ObjectTranslator tr)
    {
        ModuleData.PushHandle(l, new Data());
        var module = new ModuleTable(l, tr, records: 10);
        module.Function("encode", &Encode);
        module.Function("decode", &Decode);
        module.Function("load", &Load);
        module.Function("dump", &Dump);
        module.Function("object", &MakeObject);
        module.Function("array", &MakeArray);
        module.LightUserdata("null"u8, ModuleKeys.RapidJsonNull);
        module.String("_NAME"u8, "rapidjson");
        module.String("_VERSION"u8, Version);
        module.Finish();
    }

    /// <summary>The shared metatable <c>{ __jsontype = "object" | "array" }</c> of this VM.</summary>
    internal static void PushMetatable(IntPtr l, nint key)
    {
        if (!ModuleData.PushRegistryTable(l, key, records: 1))
            return;
        PushLiteral(l, "__jsontype"u8);
        PushLiteral(l, key == ModuleKeys.RapidJsonArrayMetatable ? "array"u8 : "object"u8);
        lua_rawset(l, -3);
    }

    private static RapidJsonOptions Options(IntPtr l, int idx)
    {
        var o = RapidJsonOptions.Default;
        if (lua_type(l, idx) != TTable)
            return o;
        o.Pretty = Flag(l, idx, "pretty"u8);
        o.SortKeys = Flag(l, idx, "sort_keys"u8);
        o.EmptyTableAsArray = Flag(l, idx, "empty_table_as_array"u8);
        PushLiteral(l, "max_depth"u8);
        if (lua_rawget(l, idx) == TNumber)
            o.MaxDepth = (int)Math.Clamp(ToInteger(l, -1), 1, int.MaxValue);
        lua_pop(l, 1);
        return o;
    }

    private static bool Flag(IntPtr l, int idx, ReadOnlySpan<byte> name)
    {
        PushBytes(l, name);
        lua_rawget(l, idx);
        var v = lua_toboolean(l, -1) != 0;
        lua_pop(l, 1);
        return v;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr l) => ModuleFunction.Run<Data>(l, static (l, data) =>
    {
        new RapidJsonEncoder(l, data.Buffer, Options(l, 2)).Encode(1);
        PushBytes(l, data.Buffer.Span);
        data.Buffer.Shrink();
        return 1;
    });

    // Bad JSON is a result (nil, "message (offset)"), not an error.
    private static int DecodeBytes(IntPtr l, Data data, ReadOnlySpan<byte> json)
    {
        var top = lua_gettop(l);
        try
        {
            new RapidJsonDecoder(l, json, data.Scratch).Decode();
            return 1;
        }
        catch (RapidJsonParseError e)
        {
            lua_settop(l, top);
            return ModuleFunction.Failure(l, e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l) => ModuleFunction.Run<Data>(l, static (l, data) =>
    {
        if (lua_type(l, 1) != TString)
            throw new LuaScriptError("bad argument #1 to 'decode' (string expected, got " + TypeName(lua_type(l, 1)) + ")");
        return DecodeBytes(l, data, ToSpan(l, 1));
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr l) => ModuleFunction.Run<Data>(l, static (l, data) =>
    {
        var path = ToStringUtf8(l, 1) ?? throw new LuaScriptError("bad argument #1 to 'load' (string expected)");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (ModuleFunction.IsFileError(e))
        {
            return ModuleFunction.Failure(l, e.Message);
        }
        return DecodeBytes(l, data, bytes);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(IntPtr l) => ModuleFunction.Run<Data>(l, static (l, data) =>
    {
        var path = ToStringUtf8(l, 2) ?? throw new LuaScriptError("bad argument #2 to 'dump' (string expected)");
        new RapidJsonEncoder(l, data.Buffer, Options(l, 3)).Encode(1);
        try
        {
            File.WriteAllBytes(path, data.Buffer.Span.ToArray());
        }
        catch (Exception e) when (ModuleFunction.IsFileError(e))
        {
            return ModuleFunction.Failure(l, e.Message);
        }
        finally
        {
            data.Buffer.Shrink();
        }
        lua_pushboolean(l, 1);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MakeObject(IntPtr l) => ModuleFunction.Run(l, static l => Mark(l, ModuleKeys.RapidJsonObjectMetatable));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MakeArray(IntPtr l) => ModuleFunction.Run(l, static l => Mark(l, ModuleKeys.RapidJsonArrayMetatable));

    // The table argument (or a new one) with the metatable of key.
    private static int Mark(IntPtr l, nint key)
    {
        if (lua_type(l, 1) != TTable)
        {
            lua_settop(l, 0);
            lua_newtable(l);
        }
        lua_pushvalue(l, 1);
        PushMetatable(l, key);
        lua_setmetatable(l, -2);
        return 1;
    }
}
