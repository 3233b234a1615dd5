using System.Globalization;
using static Quarn.Lua.Interop.LuaApi;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quarn.Lua.Modules.Pb;

/// <summary>Default values of fields and the per-type default tables.</summary>
internal static class PbDefaults
{
    /// <summary>Whether a missing field reads as its default: singular scalars and enums that
    /// have no presence of their own (proto3 optional and oneof members do).</summary>
    public static bool HasDefault(PbType type, PbField f) =>
        !f.IsRepeated && !f.IsMessage && f.OneofName is null && !(type.IsProto3 && f.HasPresence);

    public static void Push(IntPtr l, PbData data, PbField f)
    {
        var text = f.DefaultValue;
        switch (f.Type)
        {
            case T.String:
            case T.Bytes:
                PushString(l, text ?? "");
                return;
            case T.Bool:
                lua_pushboolean(l, text == "true" ? 1 : 0);
                return;
            case T.Float:
            case T.Double:
                lua_pushnumber(l, text is null ? 0.0 : ParseDouble(text));
                return;
            case T.Enum:
                var type = data.State.Find(f.TypeName!);
                long v = 0;
                if (text is not null && type is not null && type.EnumValues.TryGetValue(text, out var named))
                    v = named;
                else if (type is not null)
                    v = type.FirstEnumValue;
                if (data.EnumAsName && type is not null && type.EnumNames.TryGetValue(v, out var name))
                    PushString(l, name);
                else
                    lua_pushinteger(l, v);
                return;
            default:
                long n = 0;
                if (text is not null && !PbEncoder.TryParseInteger(text, out n))
                    n = 0;
                var unsigned = f.Type is T.Uint64 or T.Fixed64;
                PbDecoder.PushInt64(l, data, n, unsigned);
                return;
        }
    }

    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
    };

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
            if (!HasDefault(type, f) && !(f.HasPresence && !f.IsMessage && !type.IsProto3))
                continue;
            PushString(l, f.Name);
            Push(l, data, f);
            lua_rawset(l, -3);
        }
        PushLiteral(l, "__index"u8);
        lua_pushvalue(l, -2);
        lua_rawset(l, -3);
        lua_pushvalue(l, -1);
        data.State.Defaults[type.Name] = luaL_ref(l, RegistryIndex);
    }

    public static void PushMetatable(IntPtr l, PbData data, PbType type) => PushTable(l, data, type);
}
