using System.Globalization;
using static Quarn.Lua.Interop.LuaApi;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quarn.Lua.Modules.Pb;

/// <summary>Default values of fields and the per-type default tables.</summary>
internal static class PbDefaults
{
    /// <summary>Whether a missing field reads as its zero value in proto3: singular scalars and
    /// enums that have no presence of their own (proto3 optional and oneof members do).</summary>
    public static bool HasDefault(PbType type, PbField f) =>
        !f.IsRepeated && !f.IsMessage && f.OneofName is null && !(type.IsProto3 && f.HasPresence);

    /// <summary>Pushes the default of a field that has one: an explicit default that is valid for
    /// the field's kind, or in proto3 the zero value. False, with nothing pushed, otherwise;
    /// proto2 fields without a default have none.</summary>
    public static bool TryPush(IntPtr l, PbData data, PbType type, PbField f)
    {
        if (f.IsRepeated || f.IsMessage)
            return false;
        if (f.DefaultValue is { } text)
            return TryPushText(l, data, f, text);
        if (!type.IsProto3 || !HasDefault(type, f))
            return false;
        Push(l, data, f);
        return true;
    }

    /// <summary>Pushes the zero value of a scalar or enum field (what an absent map key or value reads as).</summary>
    public static void Push(IntPtr l, PbData data, PbField f)
    {
        switch (f.Type)
        {
            case T.String:
            case T.Bytes:
                PushString(l, "");
                return;
            case T.Bool:
                lua_pushboolean(l, 0);
                return;
            case T.Float:
            case T.Double:
                lua_pushnumber(l, 0.0);
                return;
            case T.Enum:
                PushEnum(l, data, f, 0);
                return;
            default:
                lua_pushinteger(l, 0);
                return;
        }
    }

    private static bool TryPushText(IntPtr l, PbData data, PbField f, string text)
    {
        switch (f.Type)
        {
            case T.String:
            case T.Bytes:
                PushString(l, text);
                return true;
            case T.Bool:
                if (text is not ("true" or "false"))
                    return false;
                lua_pushboolean(l, text == "true" ? 1 : 0);
                return true;
            case T.Float:
            case T.Double:
                if (!TryParseDouble(text, out var d))
                    return false;
                lua_pushnumber(l, d);
                return true;
            case T.Enum:
                if (data.State.Find(f.TypeName!) is not { } type || !type.EnumValues.TryGetValue(text, out var v))
                    return false;
                PushEnum(l, data, f, v);
                return true;
            default:
                if (!PbEncoder.TryParseInteger(text, out var n))
                    return false;
                PbDecoder.PushInt64(l, data, n, unsigned: f.Type is T.Uint64 or T.Fixed64);
                return true;
        }
    }

    private static void PushEnum(IntPtr l, PbData data, PbField f, long v)
    {
        if (data.EnumAsName && data.State.Find(f.TypeName!) is { } type && type.EnumNames.TryGetValue(v, out var name))
            PushString(l, name);
        else
            lua_pushinteger(l, v);
    }

    private static bool TryParseDouble(string text, out double d)
    {
        switch (text)
        {
            case "inf":
                d = double.PositiveInfinity;
                return true;
            case "-inf":
                d = double.NegativeInfinity;
                return true;
            case "nan":
                d = double.NaN;
                return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    /// <summary>Pushes the default table of <paramref name="type"/>, building it on first use.
    /// It is its own <c>__index</c>, so it also serves as the metatable of decoded messages.</summary>
    public static void PushTable(IntPtr l, PbData data, PbType type)
    {
        if (data.State.Defaults.TryGetValue(type.Name, out var r))
        {
            lua_rawgeti(l, RegistryIndex, r);
            return;
        }
        lua_newtable(l);
        foreach (var f in type.Fields)
        {
            PushBytes(l, f.NameBytes);
            if (TryPush(l, data, type, f))
                lua_rawset(l, -3);
            else
                lua_pop(l, 1);
        }
        PushLiteral(l, "__index"u8);
        lua_pushvalue(l, -2);
        lua_rawset(l, -3);
        lua_pushvalue(l, -1);
        data.State.Defaults[type.Name] = luaL_ref(l, RegistryIndex);
    }

    public static void PushMetatable(IntPtr l, PbData data, PbType type) => PushTable(l, data, type);
}
