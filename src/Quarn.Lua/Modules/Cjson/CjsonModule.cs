/*
 * Builds the module table and holds the native callbacks behind its functions. Each callback
 * enters through ModuleFunction.Run, which supplies the CjsonConfig that the body works on. Encode
 * and Decode check their argument and create a CjsonEncoder or CjsonDecoder for that one call. The
 * setting functions share a pattern: check the argument count, store the new value if one is
 * given, and return the value now in force, so calling them without arguments is a plain query.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Cjson;

/// <summary>
/// The "cjson" module (and "cjson.safe"): the 2.1.0.x behaviour that keeps Lua 5.4 integers as
/// integers. Every function is a native callback behind a Lua wrapper that raises its errors.
/// </summary>
internal static unsafe class CjsonModule
{
    public const string Version = "2.1.0.14";

    /// <summary>Pushes a new module table for a fresh configuration.</summary>
    public static void Push(IntPtr l, ObjectTranslator tr, bool safe)
    {
        // Each module table gets its own configuration with default settings, so a change made
        // through one table doesn't reach another.
        var config = new CjsonConfig { Safe = safe };
        ModuleData.PushHandle(l, config);
        var module = new ModuleTable(l, tr, records: 24);
        module.Function("encode", &Encode, safe);
        module.Function("decode", &Decode, safe);
        module.Function("new", &New);
        module.Function("encode_sparse_array", &EncodeSparseArray);
        module.Function("encode_max_depth", &EncodeMaxDepth);
        module.Function("decode_max_depth", &DecodeMaxDepth);
        module.Function("encode_number_precision", &EncodeNumberPrecision);
        module.Function("encode_keep_buffer", &EncodeKeepBuffer);
        module.Function("encode_invalid_numbers", &EncodeInvalidNumbers);
        module.Function("decode_invalid_numbers", &DecodeInvalidNumbers);
        module.Function("encode_empty_table_as_object", &EncodeEmptyTableAsObject);
        module.Function("decode_array_with_array_mt", &DecodeArrayWithArrayMt);
        module.Function("decode_allow_comment", &DecodeAllowComment);
        module.Function("encode_escape_forward_slash", &EncodeEscapeForwardSlash);
        module.Function("encode_skip_unsupported_value_types", &EncodeSkipUnsupported);
        module.Function("encode_indent", &EncodeIndent);
        // The same null pointer that the decoder pushes for JSON null and the encoder writes as
        // null, so scripts can compare decoded values with it.
        module.LightUserdata("null"u8, IntPtr.Zero);
        module.LightUserdata("empty_array"u8, ModuleKeys.CjsonEmptyArray);
        PushLiteral(l, "array_mt"u8);
        // These must be the very tables held in the registry, because the encoder recognises them
        // by identity. The rawset at -3 needs the module table directly below the key and the
        // value.
        ModuleData.PushRegistryTable(l, ModuleKeys.CjsonArrayMetatable);
        lua_rawset(l, -3);
        PushLiteral(l, "empty_array_mt"u8);
        ModuleData.PushRegistryTable(l, ModuleKeys.CjsonEmptyArrayMetatable);
        lua_rawset(l, -3);
        module.String("_NAME"u8, config.Name);
        module.String("_VERSION"u8, Version);
        module.Finish();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr l) => ModuleFunction.Run<CjsonConfig>(l, static (l, cfg) =>
    {
        // A wrong argument count is marked to raise in safe mode too, unlike the errors thrown
        // further on.
        if (lua_gettop(l) != 1)
            throw new LuaScriptError(ModuleData.ArgError(cfg.Name + ".encode", 1, "expected 1 argument")) { RaisesInSafeMode = true };
        var encoder = new CjsonEncoder(l, cfg);
        try
        {
            // The text has to be pushed before the finally block empties the buffer.
            encoder.Encode(1);
            PushBytes(l, cfg.Buffer.Span);
        }
        finally
        {
            // Runs after a failed encoding as well, so partial text doesn't stay in the shared
            // buffer. The setting chooses between Clear and Shrink.
            if (cfg.EncodeKeepBuffer)
                cfg.Buffer.Clear();
            else
                cfg.Buffer.Shrink();
        }
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr l) => ModuleFunction.Run<CjsonConfig>(l, static (l, cfg) =>
    {
        if (lua_gettop(l) != 1)
            throw new LuaScriptError(ModuleData.ArgError(cfg.Name + ".decode", 1, "expected 1 argument")) { RaisesInSafeMode = true };
        var t = lua_type(l, 1);
        if (t != TString && t != TNumber)
            throw new LuaScriptError(ModuleData.ArgError(cfg.Name + ".decode", 1, "string expected, got " + TypeName(t)));
        nuint len;
        // For a number, Lua converts the stack slot itself to a string. The pointer stays valid as
        // long as that string remains at index 1, and the decoder only pushes above it. A length
        // beyond int range throws.
        var p = lua_tolstring(l, 1, &len);
        new CjsonDecoder(l, cfg, new ReadOnlySpan<byte>(p, checked((int)len))).Decode();
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr l) => ModuleFunction.Run<CjsonConfig>(l, static (l, cfg) =>
    {
        // Only the safe flag is handed on; other settings start from their defaults and aren't
        // copied from this module.
        Push(l, ObjectTranslator.FromUpvalue(l), cfg.Safe);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSparseArray(IntPtr l) => ModuleFunction.Run<CjsonConfig>(l, static (l, cfg) =>
    {
        const string F = "encode_sparse_array";
        CheckArgCount(l, cfg, F, 3);
        // The arguments are checked and stored from left to right, and nil leaves a setting as it
        // is: (nil, 3) changes only the ratio. An error in a later argument comes after the
        // earlier ones have been stored.
        OptBool(l, 1, cfg, F, ref cfg.EncodeSparseConvert);
        OptInt(l, 2, cfg, F, 0, int.MaxValue, ref cfg.EncodeSparseRatio);
        OptInt(l, 3, cfg, F, 0, int.MaxValue, ref cfg.EncodeSparseSafe);
        lua_pushboolean(l, cfg.EncodeSparseConvert ? 1 : 0);
        lua_pushinteger(l, cfg.EncodeSparseRatio);
        lua_pushinteger(l, cfg.EncodeSparseSafe);
        return 3;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeMaxDepth(IntPtr l) => IntSetting(l, "encode_max_depth", 1, int.MaxValue, static c => ref c.EncodeMaxDepth);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeMaxDepth(IntPtr l) => IntSetting(l, "decode_max_depth", 1, int.MaxValue, static c => ref c.DecodeMaxDepth);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeNumberPrecision(IntPtr l) =>
        IntSetting(l, "encode_number_precision", 1, CjsonConfig.MaxNumberPrecision, static c => ref c.EncodeNumberPrecision);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeKeepBuffer(IntPtr l) => BoolSetting(l, "encode_keep_buffer", static c => ref c.EncodeKeepBuffer);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInvalidNumbers(IntPtr l) => BoolSetting(l, "decode_invalid_numbers", static c => ref c.DecodeInvalidNumbers);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeEmptyTableAsObject(IntPtr l) => BoolSetting(l, "encode_empty_table_as_object", static c => ref c.EncodeEmptyTableAsObject);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeArrayWithArrayMt(IntPtr l) => BoolSetting(l, "decode_array_with_array_mt", static c => ref c.DecodeArrayWithArrayMt);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeAllowComment(IntPtr l) => BoolSetting(l, "decode_allow_comment", static c => ref c.DecodeAllowComment);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeEscapeForwardSlash(IntPtr l) => BoolSetting(l, "encode_escape_forward_slash", static c => ref c.EncodeEscapeForwardSlash);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSkipUnsupported(IntPtr l) => BoolSetting(l, "encode_skip_unsupported_value_types", static c => ref c.EncodeSkipUnsupportedValueTypes);

    /// <summary>
    /// Has three states, so it can't go through BoolSetting. Booleans mean on and off, and "null"
    /// is accepted only as a string.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInvalidNumbers(IntPtr l) => ModuleFunction.Run<CjsonConfig>(l, static (l, cfg) =>
    {
        const string F = "encode_invalid_numbers";
        CheckArgCount(l, cfg, F, 1);
        switch (lua_type(l, 1))
        {
            case TNone:
            case TNil:
                break;
            case TBoolean:
                cfg.EncodeInvalidNumbers = lua_toboolean(l, 1) != 0 ? CjsonInvalidNumbers.On : CjsonInvalidNumbers.Off;
                break;
            case TString:
                cfg.EncodeInvalidNumbers = ToStringUtf8(l, 1) switch
                {
                    "off" => CjsonInvalidNumbers.Off,
                    "on" => CjsonInvalidNumbers.On,
                    "null" => CjsonInvalidNumbers.Null,
                    var s => throw new LuaScriptError(ModuleData.ArgError(cfg.Name + "." + F, 1, "invalid option '" + s + "'")),
                };
                break;
            case TNumber:
                throw new LuaScriptError(ModuleData.ArgError(cfg.Name + "." + F, 1, "invalid option '" + NumberAsText(l, 1) + "'"));
            default:
                throw new LuaScriptError(ModuleData.ArgError(cfg.Name + "." + F, 1, "string expected, got " + TypeName(lua_type(l, 1))));
        }
        // The result has a form that this function also accepts, so a script can save it and pass
        // it back later to restore the setting.
        if (cfg.EncodeInvalidNumbers == CjsonInvalidNumbers.Null)
            PushLiteral(l, "null"u8);
        else
            lua_pushboolean(l, cfg.EncodeInvalidNumbers == CjsonInvalidNumbers.On ? 1 : 0);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeIndent(IntPtr l) => ModuleFunction.Run<CjsonConfig>(l, static (l, cfg) =>
    {
        CheckArgCount(l, cfg, "encode_indent", 1);
        if (lua_type(l, 1) == TString)
            cfg.EncodeIndent = ToSpan(l, 1).ToArray();
        else if (lua_type(l, 1) > TNil)
            throw new LuaScriptError(ModuleData.ArgError(cfg.Name + ".encode_indent", 1, "string expected, got " + TypeName(lua_type(l, 1))));
        PushBytes(l, cfg.EncodeIndent);
        return 1;
    });

    /// <summary>
    /// Returns a reference to a field, which Func can't do. One helper can thus both read and
    /// update whichever setting the caller selects.
    /// </summary>
    private delegate ref T FieldOf<T>(CjsonConfig c);

    /// <summary>
    /// Shared body of the integer settings, with both bounds inclusive. OptInt writes through the
    /// reference only after its checks pass, so a refused value leaves the setting unchanged and
    /// the push returns what is stored.
    /// </summary>
    private static int IntSetting(IntPtr l, string name, int min, int max, FieldOf<int> field) => ModuleFunction.Run<CjsonConfig>(l, (l, cfg) =>
    {
        CheckArgCount(l, cfg, name, 1);
        ref var value = ref field(cfg);
        OptInt(l, 1, cfg, name, min, max, ref value);
        lua_pushinteger(l, value);
        return 1;
    });

    /// <summary>
    /// The on/off counterpart of IntSetting. It answers with a boolean even when the setting was
    /// given as "on" or "off".
    /// </summary>
    private static int BoolSetting(IntPtr l, string name, FieldOf<bool> field) => ModuleFunction.Run<CjsonConfig>(l, (l, cfg) =>
    {
        CheckArgCount(l, cfg, name, 1);
        ref var value = ref field(cfg);
        OptBool(l, 1, cfg, name, ref value);
        lua_pushboolean(l, value ? 1 : 0);
        return 1;
    });

    /// <summary>
    /// Blames the first surplus argument: with max 1 and three arguments the error names argument
    /// 2. Too few arguments are fine, since they count as not given.
    /// </summary>
    private static void CheckArgCount(IntPtr l, CjsonConfig cfg, string name, int max)
    {
        if (lua_gettop(l) > max)
            throw new LuaScriptError(ModuleData.ArgError(cfg.Name + "." + name, max + 1, "found too many arguments"));
    }

    /// <summary>
    /// Accepts a boolean or exactly "on" or "off", in lower case. Nil or a missing argument keeps
    /// the value, and a refused argument throws before anything is stored.
    /// </summary>
    private static void OptBool(IntPtr l, int arg, CjsonConfig cfg, string name, ref bool value)
    {
        switch (lua_type(l, arg))
        {
            case TNone:
            case TNil:
                return;
            case TBoolean:
                value = lua_toboolean(l, arg) != 0;
                return;
            case TString:
                var s = ToStringUtf8(l, arg);
                if (s is "on" or "off")
                {
                    value = s == "on";
                    return;
                }
                throw new LuaScriptError(ModuleData.ArgError(cfg.Name + "." + name, arg, "invalid option '" + s + "'"));
            case TNumber:
                throw new LuaScriptError(ModuleData.ArgError(cfg.Name + "." + name, arg, "invalid option '" + NumberAsText(l, arg) + "'"));
            default:
                throw new LuaScriptError(ModuleData.ArgError(cfg.Name + "." + name, arg, "string expected, got " + TypeName(lua_type(l, arg))));
        }
    }

    // The number as Lua's tostring writes it, converted on a copy so the argument stays a number.
    private static string NumberAsText(IntPtr l, int arg)
    {
        // Reading a number as a string converts its stack slot in place, so only the copy is
        // converted and then popped.
        lua_pushvalue(l, arg);
        var text = ToStringUtf8(l, -1) ?? "";
        lua_pop(l, 1);
        return text;
    }

    private static void OptInt(IntPtr l, int arg, CjsonConfig cfg, string name, int min, int max, ref int value)
    {
        var t = lua_type(l, arg);
        if (t is TNone or TNil)
            return;
        int isnum;
        // Lua also accepts floats with a whole value and numeric strings here, so 10, 10.0 and
        // "10" give the same result.
        var v = lua_tointegerx(l, arg, &isnum);
        if (isnum == 0)
        {
            // The second conversion only selects the message: 1.5 is a number without an integer
            // form, while "abc" isn't a number at all.
            lua_tonumberx(l, arg, &isnum);
            throw new LuaScriptError(ModuleData.ArgError(cfg.Name + "." + name, arg,
                isnum != 0 ? "number has no integer representation" : "number expected, got " + TypeName(t)));
        }
        // Compared at Lua's 64-bit width before the cast, so a value such as 4294967297 is refused
        // instead of being cut down to 1.
        if (v < min || v > max)
            throw new LuaScriptError(ModuleData.ArgError(cfg.Name + "." + name, arg, "expected integer between " + min + " and " + max));
        value = (int)v;
    }
}
