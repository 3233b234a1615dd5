using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

internal static unsafe partial class PbModule
{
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

    // name, number, type, default, label, oneof name, oneof index
    private static int PushField(IntPtr l, PbData data, PbType type, PbField f)
    {
        PushString(l, f.Name);
        lua_pushinteger(l, f.Number);
        PushString(l, f.TypeText);
        if (f.DefaultValue is not null)
            PbDefaults.Push(l, data, f);
        else
            lua_pushnil(l);
        PushString(l, f.LabelText);
        if (f.OneofName is not null)
        {
            PushString(l, f.OneofName);
            lua_pushinteger(l, f.OneofIndex + 1);
            return 7;
        }
        return 5;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1);
        PbField? f = null;
        if (lua_type(l, 2) == TNumber)
            type.ByNumber.TryGetValue((int)ToInteger(l, 2), out f);
        else if (lua_type(l, 2) == TString)
            type.ByName.TryGetValue(ToStringUtf8(l, 2)!, out f);
        if (f is null)
        {
            lua_pushnil(l);
            return 1;
        }
        return PushField(l, data, type, f);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldList(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1);
        lua_createtable(l, type.Fields.Count, 0);
        var list = lua_gettop(l);
        for (var i = 0; i < type.Fields.Count; i++)
        {
            lua_newtable(l);
            var entry = lua_gettop(l);
            var n = PushField(l, data, type, type.Fields[i]);
            for (var k = n; k >= 1; k--)
                lua_rawseti(l, entry, k);
            PushLiteral(l, "n"u8);
            lua_pushinteger(l, n);
            lua_rawset(l, entry);
            lua_rawseti(l, list, i + 1);
        }
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumInfo(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1);
        if (lua_type(l, 2) == TString && type.EnumValues.TryGetValue(ToStringUtf8(l, 2)!, out var v))
            lua_pushinteger(l, v);
        else if (lua_type(l, 2) == TNumber && type.EnumNames.TryGetValue(ToInteger(l, 2), out var name))
            PushString(l, name);
        else
            lua_pushnil(l);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var type = Type(data, l, 1);
        if (lua_gettop(l) >= 2)
        {
            // A table replaces the default table; nil drops it (rebuilt on next use).
            if (data.State.Defaults.Remove(type.Name, out var old))
                luaL_unref(l, RegistryIndex, old);
            if (lua_type(l, 2) == TTable)
            {
                lua_pushvalue(l, 2);
                data.State.Defaults[type.Name] = luaL_ref(l, RegistryIndex);
            }
        }
        PbDefaults.PushTable(l, data, type);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hook(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => SetHook(l, data, data.State.DecodeHooks));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeHook(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) => SetHook(l, data, data.State.EncodeHooks));

    // (type[, function|nil]) -> the previous hook
    private static int SetHook(IntPtr l, PbData data, Dictionary<string, int> hooks)
    {
        var type = Type(data, l, 1);
        var had = hooks.TryGetValue(type.Name, out var old);
        if (lua_gettop(l) < 2)
        {
            if (had)
                lua_rawgeti(l, RegistryIndex, old);
            else
                lua_pushnil(l);
            return 1;
        }
        var t = lua_type(l, 2);
        if (t != TNil && t != TFunction)
            throw new LuaScriptError("bad argument #2 to 'hook' (function expected, got " + TypeName(t) + ")");
        hooks.Remove(type.Name);
        if (t == TFunction)
        {
            lua_pushvalue(l, 2);
            hooks[type.Name] = luaL_ref(l, RegistryIndex);
        }
        if (had)
        {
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int State(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var old = data.State;
        var argc = lua_gettop(l);
        if (argc >= 1)
        {
            if (lua_type(l, 1) == TNil)
                data.State = PbData.NewState();
            else
                data.State = ModuleData.TryGet<PbState>(l, 1) ?? throw new LuaScriptError("bad argument #1 to 'state' (pb.State expected)");
        }
        ModuleData.PushHandle(l, old);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        var state = data.State;
        if (lua_type(l, 1) == TString)
        {
            var name = ToStringUtf8(l, 1)!;
            if (name[0] != '.')
                name = "." + name;
            state.Types.Remove(name);
            Unref(l, state.Defaults, name);
            Unref(l, state.DecodeHooks, name);
            Unref(l, state.EncodeHooks, name);
            return 0;
        }
        foreach (var d in new[] { state.Defaults, state.DecodeHooks, state.EncodeHooks })
        {
            foreach (var r in d.Values)
                luaL_unref(l, RegistryIndex, r);
            d.Clear();
        }
        state.Types.Clear();
        // The descriptor schema stays: a compiler in Lua needs it to encode what it loads.
        PbLoader.AddDescriptorSchema(state);
        return 0;
    });

    private static void Unref(IntPtr l, Dictionary<string, int> refs, string name)
    {
        if (refs.Remove(name, out var r))
            luaL_unref(l, RegistryIndex, r);
    }
}
