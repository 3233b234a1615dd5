/*
 * Answers Lua's questions about loaded types and changes what the current PbState holds: default
 * tables, hooks, single types and fields, or the whole state. Each entry point runs through
 * ModuleFunction.Run and returns the number of values it left on the Lua stack for the caller.
 * Default tables and hooks are kept as integer references into the Lua registry, so code that
 * drops a dictionary entry must also release its reference with luaL_unref. TypeList and FieldList
 * only build tables, which the module's Lua iterators walk.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quarn.Lua.Modules.Pb;

internal static unsafe partial class PbModule
{
    // Field kinds and the pack format letters of their values.
    private static readonly (T Type, char Format)[] s_formats =
    [
        (T.Double, 'F'), (T.Float, 'f'), (T.Int64, 'I'), (T.Uint64, 'U'), (T.Int32, 'i'), (T.Fixed64, 'X'),
        (T.Fixed32, 'x'), (T.Bool, 'b'), (T.String, 't'), (T.Group, 'g'), (T.Message, 'S'), (T.Bytes, 's'),
        (T.Uint32, 'u'), (T.Enum, 'v'), (T.Sfixed32, 'y'), (T.Sfixed64, 'Y'), (T.Sint32, 'j'), (T.Sint64, 'J'),
    ];

    /// <summary>
    /// Unlike the functions that go through FindType, this one answers nil instead of raising when
    /// the argument is not a string.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = lua_type(l, 1) == TString ? data.State.Find(ToStringUtf8(l, 1)!) : null;
        if (type is null)
        {
            lua_pushnil(l);
            return 1;
        }
        PushString(l, type.Name);
        PushString(l, type.Basename);
        PushString(l, type.Kind);
        return 3;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeList(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        // The array is a copy in ordinal name order, so a loop over pb.types() may load or clear
        // types without disturbing its walk.
        var types = data.State.Types.Values.OrderBy(t => t.Name, StringComparer.Ordinal).ToArray();
        lua_createtable(l, types.Length, 0);
        for (var i = 0; i < types.Length; i++)
        {
            lua_createtable(l, 3, 0);
            PushString(l, types[i].Name);
            lua_rawseti(l, -2, 1);
            PushString(l, types[i].Basename);
            lua_rawseti(l, -2, 2);
            PushString(l, types[i].Kind);
            lua_rawseti(l, -2, 3);
            lua_rawseti(l, -2, i + 1);
        }
        return 1;
    });

    // name, number, type, default (the descriptor's text), label, oneof name, oneof index
    private static int PushField(IntPtr l, PbField f)
    {
        PushString(l, f.Name);
        lua_pushinteger(l, f.Number);
        PushString(l, f.TypeText);
        if (f.DefaultValue is not null)
            PushString(l, f.DefaultValue);
        else
            lua_pushnil(l);
        PushString(l, f.LabelText);
        // Both oneof values are left out for a field without a oneof, so the count is 5 or 7. The
        // index is 0-based in the descriptor and 1-based in Lua.
        if (f.OneofName is not null)
        {
            PushString(l, f.OneofName);
            lua_pushinteger(l, f.OneofIndex + 1);
            return 7;
        }
        return 5;
    }

    // An enum's "fields" are its values: name and number.
    private static int PushEnumValue(IntPtr l, string name, long number)
    {
        PushString(l, name);
        lua_pushinteger(l, number);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = FindType(data, l, 1, "field");
        var key = lua_type(l, 2);
        if (type is { IsEnum: true })
        {
            if (key == TString && type.EnumValues.TryGetValue(ToStringUtf8(l, 2)!, out var v))
                return PushEnumValue(l, ToStringUtf8(l, 2)!, v);
            // Where several names share a number, EnumNames holds the first one declared.
            if (key == TNumber && type.EnumNames.TryGetValue(ToInteger(l, 2), out var name))
                return PushEnumValue(l, name, ToInteger(l, 2));
            lua_pushnil(l);
            return 1;
        }
        PbField? f = null;
        if (type is not null && key == TNumber)
            type.ByNumber.TryGetValue((int)ToInteger(l, 2), out f);
        else if (type is not null && key == TString)
            type.ByName.TryGetValue(ToStringUtf8(l, 2)!, out f);
        if (f is null)
        {
            lua_pushnil(l);
            return 1;
        }
        return PushField(l, f);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldList(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = FindType(data, l, 1, "fields");
        // An unknown type gives an empty table, so a loop over pb.fields ends at once instead of
        // failing.
        var count = type is null ? 0 : type.IsEnum ? type.EnumList.Count : type.Fields.Count;
        lua_createtable(l, count, 0);
        var list = lua_gettop(l);
        for (var i = 0; i < count; i++)
        {
            lua_newtable(l);
            var entry = lua_gettop(l);
            var n = type!.IsEnum ? PushEnumValue(l, type.EnumList[i].Name, type.EnumList[i].Number) : PushField(l, type.Fields[i]);
            // lua_rawseti pops the top value, and the last one pushed is on top, so the slots are
            // filled from n down to 1.
            for (var k = n; k >= 1; k--)
                lua_rawseti(l, entry, k);
            // The default in slot 4 may be nil, and a table with a hole has no dependable length;
            // the pb.fields iterator unpacks up to this n.
            PushLiteral(l, "n"u8);
            lua_pushinteger(l, n);
            lua_rawset(l, entry);
            lua_rawseti(l, list, i + 1);
        }
        return 1;
    });

    /// <summary>
    /// Looks up both ways: a name gives its number and a number its name. An unknown type or value
    /// gives nil; only a first argument that is not a string raises.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumInfo(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = FindType(data, l, 1, "enum");
        if (type is not null && lua_type(l, 2) == TString && type.EnumValues.TryGetValue(ToStringUtf8(l, 2)!, out var v))
            lua_pushinteger(l, v);
        else if (type is not null && lua_type(l, 2) == TNumber && type.EnumNames.TryGetValue(ToInteger(l, 2), out var name))
            PushString(l, name);
        else
            lua_pushnil(l);
        return 1;
    });

    // pb.typefmt("int32") is "i", pb.typefmt("i") is "int32"; the kind's number follows, -1 when unknown.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeFormat(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var text = lua_type(l, 1) == TString ? ToStringUtf8(l, 1)! : throw new LuaScriptError(ModuleData.ArgError("typefmt", 1, "string expected, got " + TypeName(lua_type(l, 1))));
        foreach (var (type, format) in s_formats)
        {
            // A single character is matched as a format letter with its case, since 'i' is int32
            // and 'I' is int64; longer text is matched as a kind name in any case.
            if (text.Length == 1 ? text[0] == format : string.Equals(text, type.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                PushString(l, text.Length == 1 ? type.ToString().ToLowerInvariant() : format.ToString());
                // The number is the descriptor's own for the kind: "int64" gives "I" and 3.
                lua_pushinteger(l, (int)type);
                return 2;
            }
        }
        lua_pushnil(l);
        lua_pushinteger(l, -1);
        return 2;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1, "defaults");
        // The argument count, not the type, tells pb.defaults(type), which drops nothing, from
        // pb.defaults(type, nil), which drops the stored table first.
        if (lua_gettop(l) >= 2)
        {
            // A table replaces the default table; nil drops it (rebuilt on next use).
            if (data.State.Defaults.Remove(type.Name, out var old))
                luaL_unref(l, RegistryIndex, old);
            if (lua_type(l, 2) == TTable)
            {
                // luaL_ref pops what it stores, so it gets a copy and the argument stays in place.
                lua_pushvalue(l, 2);
                data.State.Defaults[type.Name] = luaL_ref(l, RegistryIndex);
            }
        }
        PbDefaults.PushTable(l, data, type);
        return 1;
    });

    /// <summary>
    /// The dictionary belongs to the current state, so after pb.state has switched, this reads and
    /// sets the hooks of the new one.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hook(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => SetHook(l, data, data.State.DecodeHooks, "hook"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeHook(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => SetHook(l, data, data.State.EncodeHooks, "encode_hook"));

    // (type[, function|nil]) -> the previous hook
    private static int SetHook(IntPtr l, PbData data, Dictionary<string, int> hooks, string function)
    {
        var type = FindType(data, l, 1, function) ?? throw new LuaScriptError(ModuleData.ArgError(function, 1, "type not found"));
        var had = hooks.TryGetValue(type.Name, out var old);
        // With the type alone this is a query and changes nothing; an explicit nil goes on and
        // removes the hook.
        if (lua_gettop(l) < 2)
        {
            if (had)
                lua_rawgeti(l, RegistryIndex, old);
            else
                lua_pushnil(l);
            return 1;
        }
        var t = lua_type(l, 2);
        // The check comes before any change, so a bad argument leaves the old hook set.
        if (t != TNil && t != TFunction)
            throw new LuaScriptError(ModuleData.ArgError(function, 2, "function expected, got " + TypeName(t)));
        hooks.Remove(type.Name);
        if (t == TFunction)
        {
            lua_pushvalue(l, 2);
            // The new reference is taken while the old one is still held. Were the old one
            // released first, its number could go to the new hook, and the code below would return
            // the wrong function.
            hooks[type.Name] = luaL_ref(l, RegistryIndex);
        }
        if (had)
        {
            // The old function is pushed before its reference is released, because a released slot
            // no longer holds it.
            lua_rawgeti(l, RegistryIndex, old);
            luaL_unref(l, RegistryIndex, old);
        }
        else
        {
            lua_pushnil(l);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var name = ToStringUtf8(l, 1) ?? "";
        if (!data.SetOption(name))
            throw new LuaScriptError("bad argument #1 to 'option' (invalid option '" + name + "')");
        return 0;
    });

    // pb.state() is the current state; pb.state(nil) starts an empty one, pb.state(s) switches to s;
    // each returns the state that was current.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int State(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var old = data.State;
        if (lua_gettop(l) >= 1)
        {
            // The argument is checked before the assignment, so a wrong one raises and leaves the
            // current state as it was.
            if (lua_type(l, 1) == TNil)
                data.State = PbData.NewState();
            else
                data.State = ModuleData.TryGet<PbState>(l, 1) ?? throw new LuaScriptError(ModuleData.ArgError("state", 1, "pb.State expected, got " + TypeName(lua_type(l, 1))));
        }
        PushState(l, old);
        return 1;
    });

    // s:setdefault() makes s the current state and returns the one that was.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StateSetDefault(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        // In s:setdefault() the state itself is argument 1. As in State, a wrong argument raises
        // before the switch.
        var state = ModuleData.TryGet<PbState>(l, 1) ?? throw new LuaScriptError(ModuleData.ArgError("setdefault", 1, "pb.State expected, got " + TypeName(lua_type(l, 1))));
        var old = data.State;
        data.State = state;
        PushState(l, old);
        return 1;
    });

    private static void PushState(IntPtr l, PbState state)
    {
        ModuleObjects.Push(l, state, ModuleKeys.PbStateMetatable);
    }

    // The metatable of state objects, made once per VM.
    private static void MakeStateMetatable(IntPtr l, ObjectTranslator tr, int dataIndex)
    {
        // lua_rawgetp pushes a value whether or not the metatable exists, so both paths pop one.
        if (lua_rawgetp(l, RegistryIndex, ModuleKeys.PbStateMetatable) == TTable)
        {
            lua_pop(l, 1);
            return;
        }
        lua_pop(l, 1);
        lua_createtable(l, 0, 1);
        PushLiteral(l, "setdefault"u8);
        // The copied data handle becomes the closure's one upvalue. dataIndex has to be an
        // absolute index, because the method table and the key pushed above would have shifted a
        // relative one.
        lua_pushvalue(l, dataIndex);
        tr.PushClosure(l, &StateSetDefault, 1);
        tr.WrapTop(l);
        lua_rawset(l, -3);
        ModuleObjects.RegisterMetatable(l, ModuleKeys.PbStateMetatable, "pb.State");
        lua_pop(l, 1);
    }

    // pb.clear(): every type but the descriptor schema; pb.clear(type); pb.clear(type, field).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var state = data.State;
        if (lua_type(l, 1) == TString)
        {
            var name = PbState.FullName(ToStringUtf8(l, 1)!);
            // The default table goes even when just one field is cleared, since a table built
            // earlier could still hold that field.
            Unref(l, state.Defaults, name);
            if (lua_gettop(l) >= 2 && lua_type(l, 2) != TNil)
            {
                ClearField(l, state, name);
                return 0;
            }
            // state.Extensions is left alone, so extension fields come back when the type is
            // loaded again.
            state.Types.Remove(name);
            Unref(l, state.DecodeHooks, name);
            Unref(l, state.EncodeHooks, name);
            return 0;
        }
        // Without a type name everything goes. Each reference is released before its dictionary is
        // emptied, for afterwards nothing would know the number and the registry would keep the
        // table or function alive.
        foreach (var d in new[] { state.Defaults, state.DecodeHooks, state.EncodeHooks })
        {
            foreach (var r in d.Values)
                luaL_unref(l, RegistryIndex, r);
            d.Clear();
        }
        state.Types.Clear();
        state.Extensions.Clear();
        // The descriptor schema stays: a compiler in Lua needs it to encode what it loads.
        PbLoader.AddDescriptorSchema(state);
        return 0;
    });

    /// <summary>
    /// Takes the field by number or name from argument 2; an unknown type or field changes nothing.
    /// </summary>
    private static void ClearField(IntPtr l, PbState state, string typeName)
    {
        if (!state.Types.TryGetValue(typeName, out var type))
            return;
        PbField? f = null;
        if (lua_type(l, 2) == TNumber)
            type.ByNumber.TryGetValue((int)ToInteger(l, 2), out f);
        else if (lua_type(l, 2) == TString)
            type.ByName.TryGetValue(ToStringUtf8(l, 2)!, out f);
        if (f is null)
            return;
        type.Remove(f);
        // A cleared extension stays cleared when the extended type is loaded again.
        if (state.Extensions.TryGetValue(typeName, out var extensions))
            extensions.Remove(f);
    }

    /// <summary>
    /// Removing the entry also yields its reference, so the two go together, and a name without an
    /// entry does nothing.
    /// </summary>
    private static void Unref(IntPtr l, Dictionary<string, int> refs, string name)
    {
        if (refs.Remove(name, out var r))
            luaL_unref(l, RegistryIndex, r);
    }
}
