using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

/// <summary>The "pb" module: descriptor sets in, Lua tables to and from protobuf bytes.</summary>
internal static unsafe partial class PbModule
{
    private const string Iterators = """
local pb, typelist, fieldlist = ...
local unpack = table.unpack
function pb.types()
  local list, i = typelist(), 0
  return function()
    i = i + 1
    local e = list[i]
    if e then return e[1], e[2], e[3] end
  end
end
function pb.fields(name)
  local list, i = fieldlist(name), 0
  return function()
    i = i + 1
    local e = list[i]
    if e then return unpack(e, 1, e.n) end
  end
end
return pb
""";

    public static void Push(IntPtr l, ObjectTranslator tr)
    {
        PushData(l);
        var table = new ModuleTable(l, tr, records: 24);
        table.Function("load", &Load);
        table.Function("loadfile", &LoadFile);
        table.Function("encode", &Encode);
        table.Function("decode", &Decode);
        table.Function("pack", &Pack);
        table.Function("unpack", &Unpack);
        table.Function("type", &TypeInfo);
        table.Function("field", &FieldInfo);
        table.Function("enum", &EnumInfo);
        table.Function("defaults", &Defaults);
        table.Function("hook", &Hook);
        table.Function("encode_hook", &EncodeHook);
        table.Function("option", &Option);
        table.Function("state", &State);
        table.Function("clear", &Clear);
        table.Function("tohex", &ToHex);
        table.Function("fromhex", &FromHex);
        table.Function("result", &Result);
        var data = table.DataIndex;
        var module = lua_gettop(l);
        var code = System.Text.Encoding.UTF8.GetBytes(Iterators);
        fixed (byte* p = code)
            luaL_loadbufferx(l, p, (nuint)code.Length, "=pb", "t");
        lua_pushvalue(l, module);
        lua_pushvalue(l, data);
        tr.PushClosure(l, &TypeList, 1);
        tr.WrapTop(l);
        lua_pushvalue(l, data);
        tr.PushClosure(l, &FieldList, 1);
        tr.WrapTop(l);
        if (lua_pcall(l, 3, 1, 0) != Ok)
            throw new InvalidOperationException("pb: " + ToStringUtf8(l, -1));
        lua_pop(l, 1);
        table.Finish();
    }

    /// <summary>The VM's one <see cref="PbData"/>, shared by every require of "pb".</summary>
    internal static void PushData(IntPtr l)
    {
        if (lua_rawgetp(l, RegistryIndex, ModuleKeys.PbData) == TUserData)
            return;
        lua_pop(l, 1);
        ModuleData.PushHandle(l, new PbData());
        lua_pushvalue(l, -1);
        lua_rawsetp(l, RegistryIndex, ModuleKeys.PbData);
    }

    internal static PbType Type(PbData data, IntPtr l, int idx)
    {
        if (lua_type(l, idx) != TString)
            throw new LuaScriptError("bad argument #" + idx + " (type name expected, got " + TypeName(lua_type(l, idx)) + ")");
        var name = ToStringUtf8(l, idx)!;
        return data.State.Find(name) ?? throw new LuaScriptError("type '" + name + "' does not exist");
    }

    internal static ReadOnlySpan<byte> BytesArg(IntPtr l, int idx)
    {
        if (lua_type(l, idx) == TString)
            return ToSpan(l, idx);
        if (ModuleData.TryGet<PbBuffer>(l, idx) is { } b)
            return b.Bytes.Span;
        if (ModuleData.TryGet<PbSlice>(l, idx) is { } s)
            return s.Remaining;
        throw new LuaScriptError("bad argument #" + idx + " (string expected, got " + TypeName(lua_type(l, idx)) + ")");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        long pos = 1;
        var ok = lua_type(l, 1) == TString && LoadInto(l, data, ToSpan(l, 1), out pos);
        lua_pushboolean(l, ok ? 1 : 0);
        lua_pushinteger(l, pos);
        return 2;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var path = ToStringUtf8(l, 1) ?? throw new LuaScriptError("bad argument #1 to 'loadfile' (string expected)");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LuaScriptError("cannot open " + path + ": " + e.Message);
        }
        var ok = LoadInto(l, data, bytes, out var pos);
        lua_pushboolean(l, ok ? 1 : 0);
        lua_pushinteger(l, pos);
        return 2;
    });

    private static bool LoadInto(IntPtr l, PbData data, ReadOnlySpan<byte> bytes, out long pos)
    {
        var ok = PbLoader.Load(data.State, bytes, out pos);
        // Default tables of reloaded types are rebuilt on next use.
        foreach (var r in data.State.Defaults.Values)
            luaL_unref(l, RegistryIndex, r);
        data.State.Defaults.Clear();
        return ok;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1);
        var encoder = new PbEncoder(l, data);
        encoder.Encode(type, 2);
        PushBytes(l, encoder.Result);
        data.Buffer.Clear();
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1);
        var bytes = lua_type(l, 2) <= TNil ? default : BytesArg(l, 2);
        var fresh = lua_type(l, 3) != TTable;
        if (fresh)
            lua_createtable(l, 0, type.Fields.Count);
        else
            lua_pushvalue(l, 3);
        new PbDecoder(l, data, bytes).Decode(type, fresh);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var buf = new ByteBuffer();
        PbFormat.Pack(l, buf, ToSpan(l, 1), 2);
        PushBytes(l, buf.Span);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var bytes = BytesArg(l, 1);
        var reader = new PbReader(bytes);
        return PbFormat.Unpack(l, data, ref reader, ToSpan(l, 2), 3);
    });
}
