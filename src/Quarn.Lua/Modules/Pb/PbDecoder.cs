/*
 * Turns protobuf wire bytes into Lua tables, working directly on the Lua stack. Decode starts
 * Message on the table at the top; Message reads tags and sends values to Singular or Repeated,
 * which use Scalar for plain values and Nested or MapEntry for structured ones, and these come
 * back to Message for inner messages. One reader is shared by all levels: a level narrows its End
 * to its own payload and must restore it before returning. Stack positions are kept as absolute
 * indexes, so helpers have to leave the stack as their callers expect. When a message is complete,
 * defaults are filled in and then its hook runs.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quarn.Lua.Modules.Pb;

/// <summary>Protobuf bytes to a Lua table. Unknown fields are skipped; a oneof's table entry
/// names the member that was set.</summary>
internal unsafe ref struct PbDecoder
{
    /// <summary>
    /// The top message has depth 0, so depth 100 is still accepted and 101 is refused.
    /// </summary>
    private const int MaxDepth = 100;
    // Room one nesting level needs on the Lua stack: a field's name and value, a list, a map's key and value.
    private const int StackPerLevel = 8;
    // Messages with up to this many fields keep their seen-flags on the stack.
    private const int MaxStackFields = 128;

    private readonly IntPtr _l;
    private readonly PbData _data;
    /// <summary>
    /// Position and end are shared by all nesting levels, which is why methods save and restore End
    /// around a payload.
    /// </summary>
    private PbReader _r;

    public PbDecoder(IntPtr l, PbData data, ReadOnlySpan<byte> bytes)
    {
        _l = l;
        _data = data;
        _r = new PbReader(bytes);
    }

    /// <summary>Decodes into the table on top of the stack (left there, or replaced by a hook's
    /// result). <paramref name="plain"/> leaves out the top message's defaults and hook.</summary>
    public void Decode(PbType type, bool fresh, bool plain = false) => Message(type, _r.End, 0, fresh, 0, plain);

    // A group (groupNumber > 0) ends at its end-group tag rather than at end.
    private void Message(PbType type, int end, int depth, bool fresh = true, int groupNumber = 0, bool plain = false)
    {
        var count = type.Fields.Count;
        // Indexed by the field's Index, not by its wire number; ApplyDefaults uses it to find the
        // fields that never came.
        Span<bool> seen = count <= MaxStackFields ? stackalloc bool[count] : new bool[count];
        // Three separate limits: the nesting count, the free slots on the Lua stack and the native
        // stack that this recursion uses. Checking them here turns hostile or runaway nesting into
        // a script error instead of an overflow that would end the process.
        if (depth > MaxDepth || lua_checkstack(_l, StackPerLevel) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaScriptError("message nesting too deep at type '" + type.Name + "'");
        var table = lua_gettop(_l);
        var outerEnd = _r.End;
        _r.End = end;
        // A length-delimited message is complete when its bytes run out, so it counts as closed
        // from the start; a group must still meet its end tag.
        var closed = groupNumber == 0;
        while (!_r.AtEnd)
        {
            var tag = _r.Varint();
            var number = PbTag.Number(tag);
            var wire = PbTag.WireType(tag);
            // Zero is not a legal field number, and anything above int.MaxValue would change its
            // value in the casts to int below.
            if (number == 0 || number > int.MaxValue)
                throw _r.Invalid();
            if (wire == PbWireType.EndGroup)
            {
                // The end tag must carry the number of the group being read. Outside a group the
                // expected number is 0, which no tag reaching this point has, so a stray end tag
                // is refused too.
                if ((int)number != groupNumber)
                    throw _r.Invalid();
                closed = true;
                break;
            }
            if (!type.ByNumber.TryGetValue((int)number, out var f))
            {
                _r.Skip(wire);
                continue;
            }
            seen[f.Index] = true;
            // Repeated gets the wire type because it accepts both packed and single elements; a
            // singular field has just one valid form, and other forms are skipped.
            if (f.IsRepeated)
                Repeated(f, table, wire, depth);
            else if (wire != f.WireType)
                _r.Skip(wire);
            else
                Singular(f, table, depth);
        }
        // The bytes ran out inside a group before its end tag.
        if (!closed)
            throw _r.Invalid();
        _r.End = outerEnd;
        if (plain)
            return;
        // Defaults go in before the hook, so the hook sees the completed table.
        ApplyDefaults(type, table, seen, fresh, messages: true);
        if (_data.DecodeHooks && _data.State.DecodeHooks.TryGetValue(type.Name, out var hook))
        {
            PbHooks.Call(_l, hook, table, "decode hook failed");
            // A nil result keeps the table, perhaps changed in place by the hook. Any other value
            // takes over the table's stack slot, so the caller stores it as the field's value.
            if (lua_type(_l, -1) != TNil)
                lua_replace(table);
            lua_settop(_l, table);
        }
    }

    private readonly void lua_replace(int idx)
    {
        // The copy must come before the pop, which would discard the value.
        lua_copy(_l, -1, idx);
        lua_pop(_l, 1);
    }

    /// <summary>Decodes the message or group value at the read position into the table on top;
    /// a type that is not loaded yet reads as an empty table.</summary>
    private void Nested(PbField f, PbType? type, int depth, bool fresh)
    {
        // A group has no length prefix, so it is given the current end as its limit and stops at
        // the end tag with its own number.
        if (f.IsGroup)
        {
            if (type is null)
                _r.Skip(PbWireType.StartGroup);
            else
                Message(type, _r.End, depth + 1, fresh, f.Number);
            return;
        }
        // Delimited moves the position past the payload, so an unknown type can return at once. To
        // read the payload, the position is set back to start and afterwards put at end.
        var (start, end) = _r.Delimited();
        if (type is null)
            return;
        _r.Pos = start;
        Message(type, end, depth + 1, fresh);
        _r.Pos = end;
    }

    private void Singular(PbField f, int table, int depth)
    {
        // The name stays below the value until lua_rawset takes both; the lookup uses a second
        // copy of the name, because lua_rawget consumes its key.
        PushBytes(_l, f.NameBytes);
        if (f.IsMessage)
        {
            // A message seen twice merges into the first.
            var type = _data.State.Find(f.TypeName!);
            lua_pushvalue(_l, -1);
            var fresh = lua_rawget(_l, table) != TTable;
            // An earlier table stays on the stack and is decoded into, with fresh false so that
            // defaults do not overwrite its entries. Otherwise the value found is dropped for a
            // new table, presized by field count or 0 when the type is unknown.
            if (fresh)
            {
                lua_pop(_l, 1);
                lua_createtable(_l, 0, type?.Fields.Count ?? 0);
            }
            Nested(f, type, depth, fresh);
        }
        else
        {
            Scalar(f);
        }
        lua_rawset(_l, table);
        if (f.OneofName is { } oneof)
        {
            // Stores the member's name under the oneof's name; when several members arrive, the
            // last one read is named.
            PushString(_l, oneof);
            PushBytes(_l, f.NameBytes);
            lua_rawset(_l, table);
        }
    }

    private void Repeated(PbField f, int table, PbWireType wire, int depth)
    {
        PushBytes(_l, f.NameBytes);
        lua_pushvalue(_l, -1);
        // The list is stored in the message table before an element is read, so later runs of the
        // same field, packed or not, find it and append to it.
        if (lua_rawget(_l, table) != TTable)
        {
            lua_pop(_l, 1);
            lua_newtable(_l);
            // The stack holds name, list; copying -2 twice gives name, list, name, list. The
            // rawset consumes the upper pair and leaves the list on top.
            lua_pushvalue(_l, -2);
            lua_pushvalue(_l, -2);
            lua_rawset(_l, table);
        }
        var list = lua_gettop(_l);
        if (f.IsMessage)
        {
            var type = _data.State.Find(f.TypeName!);
            if (wire != f.WireType)
            {
                _r.Skip(wire);
            }
            else if (type is { IsMapEntry: true })
            {
                // For a map field the table fetched above is not a sequence but the map itself,
                // and entries are stored under their own keys.
                MapEntry(type, list, depth);
            }
            else
            {
                lua_createtable(_l, 0, type?.Fields.Count ?? 0);
                Nested(f, type, depth, fresh: true);
                lua_rawseti(_l, list, (long)lua_rawlen(_l, list) + 1);
            }
        }
        else if (wire == PbWireType.LengthDelimited && f.IsPackable)
        {
            // Packed elements lie back to back without tags, so End is narrowed and scalars are
            // read until it is reached: the payload 01 96 01 appends 1 and 150. Counting on from
            // the present length keeps elements from earlier runs.
            var (start, end) = _r.Delimited();
            _r.Pos = start;
            var outer = _r.End;
            _r.End = end;
            var n = (long)lua_rawlen(_l, list);
            while (!_r.AtEnd)
            {
                Scalar(f);
                lua_rawseti(_l, list, ++n);
            }
            _r.End = outer;
            _r.Pos = end;
        }
        else if (wire == f.WireType)
        {
            Scalar(f);
            lua_rawseti(_l, list, (long)lua_rawlen(_l, list) + 1);
        }
        else
        {
            _r.Skip(wire);
        }
        // Drops the list and the name beneath it, whichever branch ran.
        lua_settop(_l, list - 2);
    }

    private void MapEntry(PbType entry, int map, int depth)
    {
        var (start, end) = _r.Delimited();
        _r.Pos = start;
        var outer = _r.End;
        _r.End = end;
        var key = entry.ByNumber[PbType.MapKeyNumber];
        var value = entry.ByNumber[PbType.MapValueNumber];
        // Key and value may come in either order, repeat or be missing. The loop keeps the key at
        // top + 1 and the value above it, as lua_rawset needs them.
        var top = lua_gettop(_l);
        var haveKey = false;
        var haveValue = false;
        while (!_r.AtEnd)
        {
            var tag = _r.Varint();
            var number = PbTag.Number(tag);
            var wire = PbTag.WireType(tag);
            if (number == PbType.MapKeyNumber && wire == key.WireType)
            {
                // A repeated key replaces the old one. With a value already present, the new key
                // is pushed above it and then moved beneath.
                if (haveKey)
                    lua_remove(_l, top + 1);
                Scalar(key);
                if (haveValue)
                    lua_insert(_l, top + 1);
                haveKey = true;
            }
            else if (number == PbType.MapValueNumber && wire == value.WireType)
            {
                // Drops the earlier value but keeps the key if there is one; a repeated message
                // value replaces the old one and is not merged.
                if (haveValue)
                    lua_settop(_l, haveKey ? top + 1 : top);
                if (value.IsMessage)
                {
                    lua_newtable(_l);
                    Nested(value, _data.State.Find(value.TypeName!), depth, fresh: true);
                    _r.End = end;
                }
                else
                {
                    Scalar(value);
                }
                haveValue = true;
            }
            else
            {
                _r.Skip(wire);
            }
        }
        _r.End = outer;
        _r.Pos = end;
        // A missing key or value takes its type's default. The key must again go below a value
        // that was already read.
        if (!haveKey)
        {
            PushDefault(key);
            lua_insert(_l, top + 1);
        }
        if (!haveValue)
        {
            if (value.IsMessage)
                lua_newtable(_l);
            else
                PushDefault(value);
        }
        // An entry whose key is already in the map overwrites the earlier one.
        lua_rawset(_l, map);
        lua_settop(_l, top);
    }

    private void Scalar(PbField f)
    {
        // Pushes exactly one value, which the callers rely on when they store it. Message and
        // group types never belong here and end in the error after the switch.
        switch (f.Type)
        {
            case T.Int32:
                // A negative int32 travels as a 64-bit varint; the cast keeps the low 32 bits, so
                // 2^64 - 1 becomes -1.
                lua_pushinteger(_l, (int)_r.Varint());
                return;
            case T.Uint32:
                lua_pushinteger(_l, (uint)_r.Varint());
                return;
            case T.Sint32:
                lua_pushinteger(_l, PbReader.ZigZag32((uint)_r.Varint()));
                return;
            case T.Int64:
                PushInt64((long)_r.Varint(), unsigned: false);
                return;
            case T.Uint64:
                PushInt64((long)_r.Varint(), unsigned: true);
                return;
            case T.Sint64:
                PushInt64(PbReader.ZigZag(_r.Varint()), unsigned: false);
                return;
            case T.Bool:
                lua_pushboolean(_l, _r.Varint() != 0 ? 1 : 0);
                return;
            case T.Enum:
                PushEnum(f, (int)_r.Varint());
                return;
            case T.Fixed32:
                lua_pushinteger(_l, _r.Fixed32());
                return;
            case T.Sfixed32:
                lua_pushinteger(_l, (int)_r.Fixed32());
                return;
            case T.Float:
                // Widened to a Lua double without rounding back, so 0.1 sent as a float reads as
                // about 0.100000001.
                lua_pushnumber(_l, BitConverter.UInt32BitsToSingle(_r.Fixed32()));
                return;
            case T.Fixed64:
                PushInt64((long)_r.Fixed64(), unsigned: true);
                return;
            case T.Sfixed64:
                PushInt64((long)_r.Fixed64(), unsigned: false);
                return;
            case T.Double:
                lua_pushnumber(_l, BitConverter.UInt64BitsToDouble(_r.Fixed64()));
                return;
            case T.String:
            case T.Bytes:
                var (start, end) = _r.Delimited();
                // Text and bytes take the same path, with no check here that a string is valid
                // UTF-8.
                PushBytes(_l, _r.Data[start..end]);
                return;
        }
        throw _r.Invalid();
    }

    private readonly void PushEnum(PbField f, long v)
    {
        // The number is pushed when names are switched off, the enum type is not loaded or the
        // value has no name, so unknown enum values are not lost.
        if (_data.EnumAsName && _data.State.Find(f.TypeName!) is { } type && type.EnumNames.TryGetValue(v, out var name))
            PushString(_l, name);
        else
            lua_pushinteger(_l, v);
    }

    /// <summary>64-bit values outside the 32-bit ranges become "#…" text in the string modes.</summary>
    public static void PushInt64(IntPtr l, PbData data, long n, bool unsigned)
    {
        // The range runs from int.MinValue to uint.MaxValue: 4294967295 stays an integer, while
        // 4294967296 becomes "#4294967296". An unsigned value of 2^63 or more arrives as a
        // negative long, hence the separate test.
        if (data.Int64Mode != PbInt64Mode.Number && ((unsigned && n < 0) || n < int.MinValue || n > uint.MaxValue))
        {
            var negative = !unsigned && n < 0;
            // Adding 1 before negating avoids overflow at long.MinValue, whose magnitude 2^63 does
            // not fit a long: -5 goes through 4 to 5. In hex mode -5000000000 then gives
            // "#-0x12A05F200".
            var u = negative ? (ulong)(-(n + 1)) + 1 : (ulong)n;
            var text = data.Int64Mode == PbInt64Mode.String
                ? u.ToString(CultureInfo.InvariantCulture)
                : "0x" + u.ToString("X", CultureInfo.InvariantCulture);
            PushString(l, "#" + (negative ? "-" : "") + text);
            return;
        }
        lua_pushinteger(l, n);
    }

    private readonly void PushInt64(long n, bool unsigned) => PushInt64(_l, _data, n, unsigned);

    // Fields not seen in a fresh table are absent; a table decoded into may hold them already.
    // Absent message fields become empty tables only one level deep: a type may contain itself.
    private readonly void ApplyDefaults(PbType type, int table, ReadOnlySpan<bool> seen, bool fresh, bool messages)
    {
        // Auto is settled per type: proto3 types have their defaults written into the table,
        // others get none.
        var mode = _data.DefaultMode == PbDefaultMode.Auto ? (type.IsProto3 ? PbDefaultMode.Use : PbDefaultMode.None) : _data.DefaultMode;
        if (mode == PbDefaultMode.Metatable)
        {
            PbDefaults.PushMetatable(_l, _data, type);
            lua_setmetatable(_l, table);
        }
        var arrays = _data.DecodeDefaultArray;
        // The caller's flag and the option must both be on; the nested call below passes false,
        // which ends the recursion after one level.
        messages &= _data.DecodeDefaultMessage;
        if (mode != PbDefaultMode.Use && !arrays && !messages)
            return;
        foreach (var f in type.Fields)
        {
            // The nested call passes an empty span, so the length test makes all its fields count
            // as unseen.
            if (seen.Length > f.Index && seen[f.Index])
                continue;
            // Repeated fields follow the array option. Message fields follow the message option
            // and are left out inside a oneof, where an empty table would look like a chosen
            // member.
            var empty = f.IsRepeated ? arrays : f.IsMessage && messages && f.OneofName is null;
            // What is left without an empty table gets a value only if it is a plain scalar or
            // enum and the mode is Use.
            if (!empty && (mode != PbDefaultMode.Use || f.IsRepeated || f.IsMessage))
                continue;
            if (!fresh || f.IsRepeated)
            {
                PushBytes(_l, f.NameBytes);
                var present = lua_rawget(_l, table) != TNil;
                lua_pop(_l, 1);
                if (present)
                    continue;
            }
            PushBytes(_l, f.NameBytes);
            if (empty)
            {
                lua_newtable(_l);
                // An unloaded type keeps its bare empty table; a loaded one gets its own scalar
                // defaults, and empty arrays if that option is on.
                if (!f.IsRepeated && _data.State.Find(f.TypeName!) is { IsEnum: false } nested)
                    ApplyDefaults(nested, lua_gettop(_l), default, fresh: true, messages: false);
                lua_rawset(_l, table);
            }
            else if (PbDefaults.TryPush(_l, _data, type, f))
            {
                lua_rawset(_l, table);
            }
            else
            {
                // No default was pushed, so only the name is left to remove.
                lua_pop(_l, 1);
            }
        }
    }

    private readonly void PushDefault(PbField f) => PbDefaults.Push(_l, _data, f);
}
