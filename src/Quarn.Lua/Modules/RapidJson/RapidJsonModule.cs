using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>The "rapidjson" module: encode, decode, load, dump, object, array, null, and the
/// Document, SchemaDocument and SchemaValidator types.</summary>
internal static unsafe class RapidJsonModule
{
    public const string Version = "0.7.1";

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    public static void Push(IntPtr l, ObjectTranslator tr)
    {
        ModuleData.PushHandle(l, new RapidJsonData());
        var module = new ModuleTable(l, tr, records: 13);
        module.Function("encode", &Encode);
        module.Function("decode", &Decode);
        module.Function("load", &Load);
        module.Function("dump", &Dump);
        module.Function("object", &MakeObject);
        module.Function("array", &MakeArray);
        RapidJsonDocumentModule.Register(l, tr, module);
        RapidJsonSchemaModule.Register(l, tr, module);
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

    /// <summary>The encode options at <paramref name="idx"/>; anything but a table means none.</summary>
    internal static RapidJsonOptions Options(IntPtr l, int idx)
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

    /// <summary>The options of a function that takes them as a table or not at all.</summary>
    internal static RapidJsonOptions CheckedOptions(IntPtr l, int idx, string function, int arg)
    {
        var t = lua_type(l, idx);
        if (t is not (TNone or TNil or TTable))
            throw new LuaScriptError(ModuleData.ArgError(function, arg, "table expected, got " + TypeName(t)));
        return Options(l, idx);
    }

    /// <summary>A file path argument.</summary>
    internal static string CheckedPath(IntPtr l, int idx, string function, int arg)
    {
        ModuleData.CheckString(l, idx, function, arg);
        return ToStringUtf8(l, idx)!;
    }

    /// <summary>The bytes of a JSON file, without a UTF-8 byte order mark.</summary>
    internal static ReadOnlySpan<byte> ReadJsonFile(string path)
    {
        var bytes = File.ReadAllBytes(path).AsSpan();
        return bytes.StartsWith(Bom) ? bytes[Bom.Length..] : bytes;
    }

    /// <summary>JSON text as a node; throws <see cref="RapidJsonParseError"/> as decode reports it.</summary>
    internal static RapidJsonNode ParseNode(ReadOnlySpan<byte> json, ByteBuffer scratch)
    {
        var decoder = new RapidJsonDecoder<RapidJsonNodeSink>(new RapidJsonNodeSink(), json, scratch);
        decoder.Decode();
        return decoder.Sink.Result;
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
    private static int Encode(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        new RapidJsonEncoder(l, data.Buffer, Options(l, 2)).Encode(1);
        PushBytes(l, data.Buffer.Span);
        data.Buffer.Shrink();
        return 1;
    });

    // Bad JSON is a result (nil, "message (offset)"), not an error.
    private static int DecodeBytes(IntPtr l, RapidJsonData data, ReadOnlySpan<byte> json)
    {
        var top = lua_gettop(l);
        try
        {
            new RapidJsonDecoder<RapidJsonLuaSink>(new RapidJsonLuaSink(l), json, data.Scratch).Decode();
            return 1;
        }
        catch (RapidJsonParseError e)
        {
            lua_settop(l, top);
            return ModuleFunction.Failure(l, e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        if (lua_type(l, 1) != TString)
            throw new LuaScriptError("bad argument #1 to 'decode' (string expected, got " + TypeName(lua_type(l, 1)) + ")");
        return DecodeBytes(l, data, ToSpan(l, 1));
    });

    // A file that cannot be read raises; bad JSON in it is a result, as in decode.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        var path = CheckedPath(l, 1, "load", 1);
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = ReadJsonFile(path);
        }
        catch (Exception e) when (ModuleFunction.IsFileError(e))
        {
            throw new LuaScriptError("cannot load '" + path + "': " + e.Message, e);
        }
        return DecodeBytes(l, data, bytes);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        var path = CheckedPath(l, 2, "dump", 2);
        var options = CheckedOptions(l, 3, "dump", 3);
        new RapidJsonEncoder(l, data.Buffer, options).Encode(1);
        return WriteFile(l, data.Buffer, path);
    });

    /// <summary>Writes the buffer to a file: true, or nil and the reason.</summary>
    internal static int WriteFile(IntPtr l, ByteBuffer buffer, string path)
    {
        try
        {
            using (var f = File.Create(path))
                f.Write(buffer.Span);
        }
        catch (Exception e) when (ModuleFunction.IsFileError(e))
        {
            return ModuleFunction.Failure(l, e.Message);
        }
        finally
        {
            buffer.Shrink();
        }
        lua_pushboolean(l, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MakeObject(IntPtr l) => ModuleFunction.Run(l, static l => Mark(l, ModuleKeys.RapidJsonObjectMetatable));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MakeArray(IntPtr l) => ModuleFunction.Run(l, static l => Mark(l, ModuleKeys.RapidJsonArrayMetatable));

    // The table argument (or a new one), typed: a metatable of its own gets the __jsontype
    // field; none, or one of the shared ones, becomes the shared one of that type.
    private static int Mark(IntPtr l, nint key)
    {
        if (lua_type(l, 1) != TTable)
        {
            lua_settop(l, 0);
            lua_newtable(l);
        }
        lua_settop(l, 1);
        if (lua_getmetatable(l, 1) != 0 && !IsShared(l, -1))
        {
            PushLiteral(l, "__jsontype"u8);
            PushLiteral(l, key == ModuleKeys.RapidJsonArrayMetatable ? "array"u8 : "object"u8);
            lua_rawset(l, -3);
            lua_settop(l, 1);
            return 1;
        }
        lua_settop(l, 1);
        PushMetatable(l, key);
        lua_setmetatable(l, 1);
        return 1;
    }

    // Writing to a shared metatable would retype every decoded table of this VM.
    private static bool IsShared(IntPtr l, int idx)
    {
        var p = lua_topointer(l, idx);
        PushMetatable(l, ModuleKeys.RapidJsonObjectMetatable);
        var shared = lua_topointer(l, -1) == p;
        lua_pop(l, 1);
        PushMetatable(l, ModuleKeys.RapidJsonArrayMetatable);
        shared |= lua_topointer(l, -1) == p;
        lua_pop(l, 1);
        return shared;
    }
}
