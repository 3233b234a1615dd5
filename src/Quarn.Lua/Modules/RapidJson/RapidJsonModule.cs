using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>The "rapidjson" module: encode, decode, load, dump, object, array, null.</summary>
internal static unsafe class RapidJsonModule
{
    public const string Version = "0.7.1";

    /// <summary>The light userdata value of <c>rapidjson.null</c>, distinct from cjson's NULL.</summary>
    internal static readonly IntPtr Null = 0x51A0_0301;
    internal static readonly IntPtr ObjectMtKey = 0x51A0_0302;
    internal static readonly IntPtr ArrayMtKey = 0x51A0_0303;

    private sealed class Data
    {
        public ByteBuffer Buffer { get; } = new();
        public ByteBuffer Scratch { get; } = new(64);
    }

    public static void Push(IntPtr l, ObjectTranslator tr)
    {
        ModuleData.PushHandle(l, new Data());
        var data = lua_gettop(l);
        lua_createtable(l, 0, 10);
        ModuleData.SetFunction(l, tr, "encode", &Encode, data);
        ModuleData.SetFunction(l, tr, "decode", &Decode, data);
        ModuleData.SetFunction(l, tr, "load", &Load, data);
        ModuleData.SetFunction(l, tr, "dump", &Dump, data);
        ModuleData.SetFunction(l, tr, "object", &MakeObject, data);
        ModuleData.SetFunction(l, tr, "array", &MakeArray, data);
        PushLiteral(l, "null"u8);
        lua_pushlightuserdata(l, Null);
        lua_rawset(l, -3);
        PushLiteral(l, "_NAME"u8);
        PushLiteral(l, "rapidjson"u8);
        lua_rawset(l, -3);
        PushLiteral(l, "_VERSION"u8);
        PushString(l, Version);
        lua_rawset(l, -3);
        lua_remove(l, data);
    }

    /// <summary>The shared metatable <c>{ __jsontype = "object" | "array" }</c> of this VM.</summary>
    internal static void PushMetatable(IntPtr l, IntPtr key)
    {
        if (lua_rawgetp(l, RegistryIndex, key) == TTable)
            return;
        lua_pop(l, 1);
        lua_createtable(l, 0, 1);
        PushLiteral(l, "__jsontype"u8);
        PushLiteral(l, key == ArrayMtKey ? "array"u8 : "object"u8);
        lua_rawset(l, -3);
        lua_pushvalue(l, -1);
        lua_rawsetp(l, RegistryIndex, key);
    }

    private static Data Get(IntPtr l) => ModuleData.Get<Data>(l, UpvalueIndex(2));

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
    private static int Encode(IntPtr l)
    {
        try
        {
            var data = Get(l);
            new RapidJsonEncoder(l, data.Buffer, Options(l, 2)).Encode(1);
            lua_pushboolean(l, 1);
            PushBytes(l, data.Buffer.Span);
            data.Buffer.Shrink();
            return 2;
        }
        catch (Exception e)
        {
            return Callbacks.Fail(l, e);
        }
    }

    // Bad JSON is a result (nil, "message (offset)"), not an error.
    private static int DecodeBytes(IntPtr l, Data data, ReadOnlySpan<byte> json)
    {
        var top = lua_gettop(l);
        try
        {
            new RapidJsonDecoder(l, json, data.Scratch).Decode();
            lua_pushboolean(l, 1);
            lua_insert(l, -2);
            return 2;
        }
        catch (RapidJsonParseError e)
        {
            lua_settop(l, top);
            lua_pushboolean(l, 1);
            lua_pushnil(l);
            PushString(l, e.Message);
            return 3;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l)
    {
        try
        {
            if (lua_type(l, 1) != TString)
                return Callbacks.Fail(l, "bad argument #1 to 'decode' (string expected, got " + TypeName(lua_type(l, 1)) + ")");
            return DecodeBytes(l, Get(l), ToSpan(l, 1));
        }
        catch (Exception e)
        {
            return Callbacks.Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr l)
    {
        try
        {
            var path = ToStringUtf8(l, 1) ?? throw new LuaScriptError("bad argument #1 to 'load' (string expected)");
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lua_pushboolean(l, 1);
                lua_pushnil(l);
                PushString(l, e.Message);
                return 3;
            }
            return DecodeBytes(l, Get(l), bytes);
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
            var data = Get(l);
            var path = ToStringUtf8(l, 2) ?? throw new LuaScriptError("bad argument #2 to 'dump' (string expected)");
            new RapidJsonEncoder(l, data.Buffer, Options(l, 3)).Encode(1);
            try
            {
                File.WriteAllBytes(path, data.Buffer.Span.ToArray());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lua_pushboolean(l, 1);
                lua_pushnil(l);
                PushString(l, e.Message);
                return 3;
            }
            finally
            {
                data.Buffer.Shrink();
            }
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
    private static int MakeObject(IntPtr l) => Mark(l, ObjectMtKey);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MakeArray(IntPtr l) => Mark(l, ArrayMtKey);

    private static int Mark(IntPtr l, IntPtr key)
    {
        try
        {
            if (lua_type(l, 1) != TTable)
            {
                lua_settop(l, 0);
                lua_newtable(l);
            }
            lua_pushboolean(l, 1);
            lua_pushvalue(l, 1);
            PushMetatable(l, key);
            lua_setmetatable(l, -2);
            return 2;
        }
        catch (Exception e)
        {
            return Callbacks.Fail(l, e);
        }
    }
}
