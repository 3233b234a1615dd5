/*
 * Turns a Lua table, or a run of stack values, into protobuf wire bytes in the buffer held by the
 * PbData. Message looks up field values by name, Field deals with repetition, packing and
 * defaults, and Value writes one tagged value, through Scalar or by going back to Message for a
 * nested type. Constructing an encoder clears the shared buffer and encode calls then append to
 * it, so Result must be used before another encoder is made on the same PbData. Bad input raises
 * LuaScriptError and leaves the bytes written so far in the buffer.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quarn.Lua.Modules.Pb;

/// <summary>A Lua table to protobuf bytes, after a type of the current state.</summary>
internal readonly struct PbEncoder
{
    /// <summary>
    /// The outermost message has depth 0, so depth 100 still encodes and 101 throws. This also ends
    /// the recursion for a table that contains itself.
    /// </summary>
    private const int MaxDepth = 100;
    // Room one nesting level needs on the Lua stack: a hook call, a field's value, a map's key and value.
    private const int StackPerLevel = 8;

    private readonly IntPtr _l;
    private readonly PbData _data;
    private readonly ByteBuffer _buf;

    public PbEncoder(IntPtr l, PbData data)
    {
        _l = l;
        _data = data;
        _buf = data.Buffer;
        _buf.Clear();
    }

    public ReadOnlySpan<byte> Result => _buf.Span;

    /// <summary>
    /// The index is made absolute because the pushes during encoding would shift what a relative
    /// one such as -1 refers to.
    /// </summary>
    public void Encode(PbType type, int idx) => Message(type, lua_absindex(_l, idx), 0);

    private void Message(PbType type, int idx, int depth)
    {
        // Three limits end in the same script error: the nesting count, the Lua stack and the .NET
        // stack, whose overflow could not be caught.
        if (depth > MaxDepth || lua_checkstack(_l, StackPerLevel) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaScriptError("message nesting too deep at type '" + type.Name + "'");
        var top = lua_gettop(_l);
        if (_data.EncodeHooks && _data.State.EncodeHooks.TryGetValue(type.Name, out var hook))
        {
            PbHooks.Call(_l, hook, idx, "encode hook failed");
            // A non-nil hook result replaces the table for this message and stays on the stack
            // while its fields are read; nil keeps the original. The table check comes afterwards,
            // so a hook may turn another kind of value into a table.
            if (lua_type(_l, -1) != TNil)
                idx = lua_gettop(_l);
        }
        if (lua_type(_l, idx) != TTable)
            throw new LuaScriptError("table expected for message '" + type.Name + "', got " + TypeName(lua_type(_l, idx)));
        var fields = _data.EncodeOrder ? type.FieldsByNumber : type.DeclaredFields;
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            PushBytes(_l, f.NameBytes);
            // The raw read bypasses metatables, so defaults reachable only through __index are not
            // encoded as if the script had set them.
            if (lua_rawget(_l, idx) != TNil && (f.OneofIndex < 0 || !LaterMemberSet(fields, i, idx)))
                Field(f, lua_gettop(_l), depth);
            lua_pop(_l, 1);
        }
        // Drops the hook result, if any, so callers find the stack at the height they left it.
        lua_settop(_l, top);
    }

    /// <summary>Encodes the values at stack slots from <paramref name="first"/> on as the fields of
    /// <paramref name="type"/> in field-number order; nil or missing values are left out.</summary>
    public void EncodeValues(PbType type, int first)
    {
        // The height is taken once, before encoding pushes anything. With first = 3 and top = 4,
        // only the two lowest-numbered fields get values.
        var top = lua_gettop(_l);
        var fields = type.FieldsByNumber;
        for (var i = 0; i < fields.Length && first + i <= top; i++)
        {
            if (lua_type(_l, first + i) != TNil)
                Field(fields[i], first + i, 0);
        }
    }

    // Of the members of one oneof that a table sets, only the last is encoded.
    private bool LaterMemberSet(PbField[] fields, int i, int idx)
    {
        var oneof = fields[i].OneofIndex;
        // "Last" follows the array being walked: field-number order with EncodeOrder, declaration
        // order otherwise. If b = 2 is declared before a = 1 and both are set, a is written in
        // declaration order and b in number order.
        for (var k = i + 1; k < fields.Length; k++)
        {
            if (fields[k].OneofIndex != oneof)
                continue;
            PushBytes(_l, fields[k].NameBytes);
            var set = lua_rawget(_l, idx) != TNil;
            lua_pop(_l, 1);
            if (set)
                return true;
        }
        return false;
    }

    private void Field(PbField f, int idx, int depth)
    {
        if (f.IsRepeated)
        {
            if (lua_type(_l, idx) != TTable)
                throw new LuaScriptError("table expected at field '" + f.Name + "', got " + TypeName(lua_type(_l, idx)));
            var entry = f.IsMessage ? _data.State.Find(f.TypeName!) : null;
            if (entry is { IsMapEntry: true })
            {
                Map(f, entry, idx, depth);
                return;
            }
            var n = (long)lua_rawlen(_l, idx);
            if (f.Packed)
            {
                // An empty packed list writes nothing, so the check must come before the tag.
                if (n == 0)
                    return;
                _buf.AppendVarint(PbTag.Make(f.Number, PbWireType.LengthDelimited));
                var start = _buf.Length;
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(_l, idx, i);
                    Scalar(f, lua_gettop(_l));
                    lua_pop(_l, 1);
                }
                // The length is known only once the elements are written, so it is put in front of
                // them afterwards. Field 4 holding 1, 2, 300 gives tag 0x22, then payload 01 02 AC
                // 02, which gets the prefix 04.
                _buf.PrefixLength(start);
                return;
            }
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(_l, idx, i);
                Value(f, lua_gettop(_l), depth);
                lua_pop(_l, 1);
            }
            return;
        }
        if (!f.HasPresence && !_data.EncodeDefaultValues && IsDefault(f, idx))
            return;
        Value(f, idx, depth);
    }

    private void Map(PbField f, PbType entry, int idx, int depth)
    {
        var key = entry.ByNumber[PbType.MapKeyNumber];
        var value = entry.ByNumber[PbType.MapValueNumber];
        // The nil starts the traversal. Each lua_next replaces the key with the next key and its
        // value, so the loop pops only the value. The key must not be converted in place
        // meanwhile, which is why Scalar checks for a real string before reading one.
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            var top = lua_gettop(_l);
            _buf.AppendVarint(PbTag.Make(f.Number, PbWireType.LengthDelimited));
            var start = _buf.Length;
            // Key and value go through Value and not Field, so zero values are written too.
            Value(key, top - 1, depth);
            Value(value, top, depth);
            _buf.PrefixLength(start);
            lua_pop(_l, 1);
        }
    }

    private void Value(PbField f, int idx, int depth)
    {
        if (f.IsMessage)
        {
            // A type that is not loaded yet has no fields to write: an empty message.
            var type = _data.State.Find(f.TypeName!);
            // Message makes this check itself, after its hook; without a loaded type it is not
            // called, so the check is made here.
            if (type is null && lua_type(_l, idx) != TTable)
                throw new LuaScriptError("table expected for message '" + f.TypeName + "', got " + TypeName(lua_type(_l, idx)));
            if (f.IsGroup)
            {
                _buf.AppendVarint(PbTag.Make(f.Number, PbWireType.StartGroup));
                if (type is not null)
                    Message(type, idx, depth + 1);
                // A group has no length; this end tag with the same field number closes it.
                _buf.AppendVarint(PbTag.Make(f.Number, PbWireType.EndGroup));
                return;
            }
            _buf.AppendVarint(PbTag.Make(f.Number, PbWireType.LengthDelimited));
            var start = _buf.Length;
            if (type is not null)
                Message(type, idx, depth + 1);
            _buf.PrefixLength(start);
            return;
        }
        _buf.AppendVarint(PbTag.Make(f.Number, f.WireType));
        Scalar(f, idx);
    }

    private void Scalar(PbField f, int idx)
    {
        switch (f.Type)
        {
            case T.Int32:
                // Going through int keeps the low 32 bits and sign-extends them, so -1 takes ten
                // bytes, as protobuf expects for int32.
                _buf.AppendVarint((ulong)(long)(int)Integer(f, idx));
                return;
            case T.Int64:
            case T.Uint64:
                _buf.AppendVarint((ulong)Integer(f, idx));
                return;
            case T.Uint32:
                _buf.AppendVarint((uint)Integer(f, idx));
                return;
            case T.Sint32:
                // ZigZag keeps small negatives short: -1 becomes 1 and 1 becomes 2.
                _buf.AppendVarint(PbReader.ZigZag32((int)Integer(f, idx)));
                return;
            case T.Sint64:
                _buf.AppendVarint(PbReader.ZigZag(Integer(f, idx)));
                return;
            case T.Fixed32:
            case T.Sfixed32:
                _buf.AppendFixed32((uint)Integer(f, idx));
                return;
            case T.Fixed64:
            case T.Sfixed64:
                _buf.AppendFixed64((ulong)Integer(f, idx));
                return;
            case T.Bool:
                if (lua_type(_l, idx) != TBoolean)
                    throw Mismatch(f, idx, "boolean");
                _buf.AppendVarint(lua_toboolean(_l, idx) != 0 ? 1UL : 0UL);
                return;
            case T.Float:
                _buf.AppendFixed32(BitConverter.SingleToUInt32Bits((float)Number(f, idx)));
                return;
            case T.Double:
                _buf.AppendFixed64(BitConverter.DoubleToUInt64Bits(Number(f, idx)));
                return;
            case T.String:
            case T.Bytes:
                if (lua_type(_l, idx) != TString)
                    throw Mismatch(f, idx, "string");
                var s = ToSpan(_l, idx);
                _buf.AppendVarint((ulong)s.Length);
                _buf.Append(s);
                return;
            case T.Enum:
                _buf.AppendVarint((ulong)EnumValue(f, idx));
                return;
        }
        throw new LuaScriptError("unsupported type at field '" + f.Name + "'");
    }

    private long EnumValue(PbField f, int idx)
    {
        if (lua_type(_l, idx) == TString)
        {
            var name = ToStringUtf8(_l, idx)!;
            var type = _data.State.Find(f.TypeName!);
            // Names are tried first; text that is no known name may still be a number, such as
            // "#5".
            if (type is not null && type.EnumValues.TryGetValue(name, out var v))
                return v;
            if (TryParseInteger(name, out var n))
                return n;
            throw new LuaScriptError("unknown enum value '" + name + "' at field '" + f.Name + "'");
        }
        return (int)Integer(f, idx);
    }

    private bool IsDefault(PbField f, int idx)
    {
        switch (lua_type(_l, idx))
        {
            case TNumber:
                // Negative zero equals 0 but has a different bit pattern, so it is encoded to keep
                // its sign.
                return ToNumber(_l, idx) == 0 && !double.IsNegative(ToNumber(_l, idx));
            case TBoolean:
                return lua_toboolean(_l, idx) == 0;
            case TString:
                if (f.IsEnum)
                {
                    var type = _data.State.Find(f.TypeName!);
                    return type is not null && type.EnumValues.TryGetValue(ToStringUtf8(_l, idx)!, out var v) && v == 0;
                }
                return f.Type is T.String or T.Bytes && lua_rawlen(_l, idx) == 0;
        }
        return false;
    }

    private long Integer(PbField f, int idx)
    {
        switch (lua_type(_l, idx))
        {
            case TNumber:
                if (lua_isinteger(_l, idx) != 0)
                    return ToInteger(_l, idx);
                var d = ToNumber(_l, idx);
                // Whole floats pass, so 3.0 gives 3, while 3.5, NaN and the infinities throw.
                // Values from 2^63 up go through ulong and keep their unsigned bits: 2^63 becomes
                // long.MinValue.
                if (d == Math.Floor(d) && d >= long.MinValue && d <= ulong.MaxValue)
                    return d >= NumberText.TwoTo63 ? (long)(ulong)d : (long)d;
                throw new LuaScriptError("integer expected at field '" + f.Name + "', got " + d.ToString("R", CultureInfo.InvariantCulture));
            case TString:
                var text = ToStringUtf8(_l, idx)!;
                if (TryParseInteger(text, out var v))
                    return v;
                throw new LuaScriptError("integer format error: '" + text + "' at field '" + f.Name + "'");
        }
        throw Mismatch(f, idx, "number");
    }

    private double Number(PbField f, int idx)
    {
        // Unlike Integer, this takes no numeric text.
        if (lua_type(_l, idx) != TNumber)
            throw Mismatch(f, idx, "number");
        return ToNumber(_l, idx);
    }

    /// <summary>Integers as text: decimal or 0x hex, optionally signed and prefixed with '#'.</summary>
    public static bool TryParseInteger(string text, out long value)
    {
        // Order matters: "#-0x10" gives -16, but "-#5" fails. NumberStyles.None also refuses a '+'
        // and inner spaces.
        var s = text.AsSpan().Trim();
        if (s.StartsWith("#"))
            s = s[1..];
        var negative = false;
        if (s.StartsWith("-"))
        {
            negative = true;
            s = s[1..];
        }
        ulong u;
        bool ok;
        if (s.StartsWith("0x") || s.StartsWith("0X"))
            ok = ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u);
        else
            ok = ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out u);
        // The full unsigned range is accepted and reinterpreted, so "18446744073709551615" gives
        // -1. On failure the value is 0 and must be ignored.
        value = negative ? -(long)u : (long)u;
        return ok;
    }

    private LuaScriptError Mismatch(PbField f, int idx, string expected) =>
        new(expected + " expected at field '" + f.Name + "', got " + TypeName(lua_type(_l, idx)));
}
