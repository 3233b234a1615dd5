/*
 * Builds the pb table and moves data between Lua values and protobuf bytes. Push registers the
 * entry points, makes the state metatable and runs a small Lua chunk that adds pb.types and
 * pb.fields. The entry points run through ModuleFunction.Run and share one PbData, kept in the
 * registry by PushData, which holds the current PbState and the buffer that encoding uses. Type,
 * FindType and BytesArg check arguments; PbLoader, PbEncoder or PbDecoder then does the work, and
 * the number returned is the count of Lua results.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

/// <summary>The "pb" module: descriptor sets in, Lua tables to and from protobuf bytes.</summary>
internal static unsafe partial class PbModule
{
    /// <summary>
    /// Push runs this chunk with the module table and two closures as arguments. Each iterator
    /// fetches its whole list first and walks it by index; the nil after the last entry ends the
    /// for loop. unpack goes to e.n because a field's default may be a nil in the middle.
    /// </summary>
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
        var table = new ModuleTable(l, tr, records: 26);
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
        table.Function("typefmt", &TypeFormat);
        table.Function("tohex", &ToHex);
        table.Function("fromhex", &FromHex);
        table.Function("result", &Result);
        var data = table.DataIndex;
        var module = lua_gettop(l);
        MakeStateMetatable(l, tr, data);
        var code = System.Text.Encoding.UTF8.GetBytes(Iterators);
        // The array is pinned because Lua reads it through a raw pointer; "t" admits source text
        // only.
        fixed (byte* p = code)
            luaL_loadbufferx(l, p, (nuint)code.Length, "=pb", "t");
        // The three arguments must match the chunk's first line in order. TypeList and FieldList
        // are not entries of the module table; the iterators alone call them.
        lua_pushvalue(l, module);
        lua_pushvalue(l, data);
        tr.PushClosure(l, &TypeList, 1);
        tr.WrapTop(l);
        lua_pushvalue(l, data);
        tr.PushClosure(l, &FieldList, 1);
        tr.WrapTop(l);
        if (lua_pcall(l, 3, 1, 0) != Ok)
            throw new InvalidOperationException("pb: " + ToStringUtf8(l, -1));
        // Drops the chunk's result, so the module table is on top again for Finish.
        lua_pop(l, 1);
        table.Finish();
    }

    /// <summary>The VM's one <see cref="PbData"/>, shared by every require of "pb".</summary>
    internal static void PushData(IntPtr l)
    {
        // Either path leaves one handle on the stack. A new one is duplicated first, because
        // lua_rawsetp pops the value it stores.
        if (lua_rawgetp(l, RegistryIndex, ModuleKeys.PbData) == TUserData)
            return;
        lua_pop(l, 1);
        ModuleData.PushHandle(l, new PbData());
        lua_pushvalue(l, -1);
        lua_rawsetp(l, RegistryIndex, ModuleKeys.PbData);
    }

    /// <summary>The type named by argument <paramref name="idx"/> of <paramref name="function"/>;
    /// an unknown one raises the module's own wording.</summary>
    internal static PbType Type(PbData data, IntPtr l, int idx, string function) =>
        FindType(data, l, idx, function) ?? throw new LuaScriptError(ModuleData.ArgError(function, idx, "type '" + ToStringUtf8(l, idx) + "' does not exists"));

    /// <summary>The type named by argument <paramref name="idx"/>, or null when none is loaded by that name.</summary>
    internal static PbType? FindType(PbData data, IntPtr l, int idx, string function)
    {
        if (lua_type(l, idx) != TString)
            throw new LuaScriptError(ModuleData.ArgError(function, idx, "string expected, got " + TypeName(lua_type(l, idx))));
        return data.State.Find(ToStringUtf8(l, idx)!);
    }

    /// <summary>
    /// Tries string, buffer and slice in turn and raises for anything else, numbers included; a
    /// slice gives just its Remaining bytes.
    /// </summary>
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

    // Never raises: anything that is not a descriptor set is false and a position.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        long pos = 1;
        var t = lua_type(l, 1);
        // Settled before BytesArg is called, since that would raise on any other value; pos then
        // keeps its 1 and Lua gets false and 1.
        var isBytes = t == TString || (t == TUserData && (ModuleData.TryGet<PbBuffer>(l, 1) is not null || ModuleData.TryGet<PbSlice>(l, 1) is not null));
        var ok = isBytes && LoadInto(l, data, BytesArg(l, 1), out pos);
        lua_pushboolean(l, ok ? 1 : 0);
        lua_pushinteger(l, pos);
        return 2;
    });

    // A file that cannot be read is nil and a message, as io.open reports it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var path = lua_type(l, 1) == TString ? ToStringUtf8(l, 1)! : throw new LuaScriptError(ModuleData.ArgError("loadfile", 1, "string expected, got " + TypeName(lua_type(l, 1))));
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (ModuleFunction.IsFileError(e))
        {
            return ModuleFunction.Failure(l, path + ": " + e.Message);
        }
        // A file that was read but is malformed gives false and a position, as in Load; a good one
        // of 10 bytes gives true and 11.
        var ok = LoadInto(l, data, bytes, out var pos);
        lua_pushboolean(l, ok ? 1 : 0);
        lua_pushinteger(l, pos);
        return 2;
    });

    /// <summary>
    /// The default tables go even after a failed load, because files before the bad one may already
    /// have replaced types. Tables set through pb.defaults are released with the rest.
    /// </summary>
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
    // With a pb.buffer as third argument the bytes are appended to it and it is returned.
    private static int Encode(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1, "encode");
        // A third argument that is not a buffer is ignored, and the bytes come back as a string.
        var target = lua_type(l, 3) == TUserData ? ModuleData.TryGet<PbBuffer>(l, 3) : null;
        var encoder = new PbEncoder(l, data);
        encoder.Encode(type, 2);
        if (target is null)
            PushBytes(l, encoder.Result);
        else
            target.Bytes.Append(encoder.Result);
        // The shared buffer is emptied only once Result has been pushed or appended.
        data.Buffer.Clear();
        if (target is not null)
            lua_pushvalue(l, 3);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1, "decode");
        // A missing argument (below TNil) and nil both count as no bytes.
        var bytes = lua_type(l, 2) <= TNil ? default : BytesArg(l, 2);
        // A table given as third argument is filled and returned itself. Given or new, it is on
        // top of the stack when Decode runs.
        var fresh = lua_type(l, 3) != TTable;
        if (fresh)
            lua_createtable(l, 0, type.Fields.Count);
        else
            lua_pushvalue(l, 3);
        new PbDecoder(l, data, bytes).Decode(type, fresh);
        return 1;
    });

    // pb.pack(type, v1, v2, ...): the values of the type's fields in field-number order.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1, "pack");
        var encoder = new PbEncoder(l, data);
        encoder.EncodeValues(type, 2);
        PushBytes(l, encoder.Result);
        data.Buffer.Clear();
        return 1;
    });

    // pb.unpack(type, data): the values of the type's fields in field-number order, nil for absent ones.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1, "unpack");
        var bytes = lua_type(l, 2) <= TNil ? default : BytesArg(l, 2);
        var fields = type.FieldsByNumber;
        // Room for the table and one value per field, since Lua guarantees a C function only a few
        // free slots unless it asks for more.
        if (lua_checkstack(l, fields.Length + 1) == 0)
            throw new LuaScriptError("stack overflow (too many fields to unpack)");
        lua_createtable(l, 0, fields.Length);
        var table = lua_gettop(l);
        new PbDecoder(l, data, bytes).Decode(type, fresh: true, plain: true);
        // lua_rawget replaces the pushed name with its value, so each round adds one slot. The
        // table stays below the results and is not returned.
        foreach (var f in fields)
        {
            PushBytes(l, f.NameBytes);
            lua_rawget(l, table);
        }
        return fields.Length;
    });
}
