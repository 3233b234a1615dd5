/*
 * Walks a Lua value recursively and appends its JSON text to the configuration's buffer, which the
 * caller reads once Encode returns. Value picks the form by Lua type; Table decides between Array
 * and Object from the metatable, the keys and the settings, and both call Value again for their
 * contents. Each step leaves the Lua stack as it found it, so the absolute indexes handed down
 * stay valid. The buffer is shared through the configuration, so one encoding must be finished and
 * read before the next encoder is created.
 */
using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Cjson;

/// <summary>Lua value to JSON text, into the configuration's buffer.</summary>
internal readonly unsafe struct CjsonEncoder
{
    // Room one nesting level needs on the Lua stack: key, value, metatables compared.
    private const int StackPerLevel = 6;

    /// <summary>
    /// Both escape tables are built once per process and differ only in whether '/' is escaped;
    /// String picks one by the setting.
    /// </summary>
    private static readonly byte[][] s_escapes = JsonEscapes.Table(upperHex: false, escapeDelete: true, escapeSlash: true);
    private static readonly byte[][] s_escapesKeepSlash = JsonEscapes.Table(upperHex: false, escapeDelete: true, escapeSlash: false);

    private readonly IntPtr _l;
    private readonly CjsonConfig _cfg;
    private readonly ByteBuffer _buf;

    public CjsonEncoder(IntPtr l, CjsonConfig cfg)
    {
        _l = l;
        _cfg = cfg;
        _buf = cfg.Buffer;
        _buf.Clear();
    }

    /// <summary>
    /// The index is made absolute first, because a relative one would point elsewhere as soon as a
    /// key or value is pushed.
    /// </summary>
    public void Encode(int idx) => Value(lua_absindex(_l, idx), 0);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Value(int idx, int depth)
    {
        switch (lua_type(_l, idx))
        {
            case TString:
                String(ToSpan(_l, idx));
                return;
            case TNumber:
                Number(idx);
                return;
            case TBoolean:
                _buf.Append(lua_toboolean(_l, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case TNil:
                _buf.Append("null"u8);
                return;
            case TLightUserData:
                var p = (IntPtr)lua_touserdata(_l, idx);
                // A null pointer stands for JSON null, the same value the decoder pushes for it.
                // Any light userdata other than this and the empty-array marker ends in the error
                // below.
                if (p == IntPtr.Zero)
                {
                    _buf.Append("null"u8);
                    return;
                }
                if (p == ModuleKeys.CjsonEmptyArray)
                {
                    _buf.Append("[]"u8);
                    return;
                }
                break;
            case TTable:
                Table(idx, depth + 1);
                return;
        }
        throw new LuaScriptError("Cannot serialise " + TypeName(lua_type(_l, idx)) + ": type not supported");
    }

    /// <summary>
    /// True for values to leave out instead of failing on them. The two light userdata that Value
    /// can write, null and the empty-array marker, are kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Skipped(int idx)
    {
        if (!_cfg.EncodeSkipUnsupportedValueTypes)
            return false;
        var t = lua_type(_l, idx);
        return t == TLightUserData
            ? (IntPtr)lua_touserdata(_l, idx) != IntPtr.Zero && (IntPtr)lua_touserdata(_l, idx) != ModuleKeys.CjsonEmptyArray
            : t is TFunction or TUserData or TThread;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Table(int idx, int depth)
    {
        // The outermost table has depth 1, so a limit of 1 allows a flat table and refuses a
        // nested one.
        if (depth > _cfg.EncodeMaxDepth)
            throw new LuaScriptError("Cannot serialise, excessive nesting (" + depth + ")");
        if (lua_checkstack(_l, StackPerLevel) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaScriptError("Cannot serialise, excessive nesting (" + depth + ")");
        var mark = ArrayMark(idx);
        if (mark == Mark.ArrayMt)
        {
            // With this metatable the keys aren't examined: elements 1 to the raw length are
            // written, holes come out as null and other keys are left out.
            Array(idx, (long)lua_rawlen(_l, idx), depth);
            return;
        }
        var length = ArrayLength(idx);
        // A length of 0 is an empty table, where the metatable or the setting decides between "[]"
        // and "{}". A length of -1 leads to Object.
        if (length > 0 || (length == 0 && (mark == Mark.EmptyArrayMt || !_cfg.EncodeEmptyTableAsObject)))
            Array(idx, length, depth);
        else
            Object(idx, depth);
    }

    // Which of the module's array metatables the table has.
    private enum Mark
    {
        None,
        ArrayMt,
        EmptyArrayMt,
    }

    /// <summary>
    /// Compares by identity with the tables held in the registry, without calling __eq. Both paths
    /// reach the final pop with two values pushed: the table's metatable and the last one fetched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Mark ArrayMark(int idx)
    {
        if (lua_getmetatable(_l, idx) == 0)
            return Mark.None;
        var mark = Mark.None;
        lua_rawgetp(_l, RegistryIndex, ModuleKeys.CjsonArrayMetatable);
        if (lua_rawequal(_l, -1, -2) != 0)
        {
            mark = Mark.ArrayMt;
        }
        else
        {
            lua_pop(_l, 1);
            lua_rawgetp(_l, RegistryIndex, ModuleKeys.CjsonEmptyArrayMetatable);
            if (lua_rawequal(_l, -1, -2) != 0)
                mark = Mark.EmptyArrayMt;
        }
        lua_pop(_l, 2);
        return mark;
    }

    // The array length, or -1 when the table is to be an object.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private long ArrayLength(int idx)
    {
        if (!ArrayKeys.Scan(_l, idx, out var items, out var max))
            return -1;
        // The table is too sparse only if both limits are exceeded. With ratio 2 and safe limit
        // 10, a max of 100 for 3 items counts (100 > 6 and 100 > 10), a max of 9 doesn't. A ratio
        // of 0 turns the test off.
        if (_cfg.EncodeSparseRatio > 0 && max > items * _cfg.EncodeSparseRatio && max > _cfg.EncodeSparseSafe)
        {
            if (!_cfg.EncodeSparseConvert)
                throw new LuaScriptError("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return max;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Array(int idx, long length, int depth)
    {
        _buf.Append((byte)'[');
        var first = true;
        for (long i = 1; i <= length; i++)
        {
            lua_rawgeti(_l, idx, i);
            var top = lua_gettop(_l);
            // A skipped element leaves no gap, so those after it move up. Holes are nil, which
            // isn't skipped, and are written as null.
            if (!Skipped(top))
            {
                if (!first)
                    _buf.Append((byte)',');
                Indent(depth);
                first = false;
                Value(top, depth);
            }
            lua_pop(_l, 1);
        }
        if (!first)
            Indent(depth - 1);
        _buf.Append((byte)']');
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Object(int idx, int depth)
    {
        _buf.Append((byte)'{');
        var first = true;
        // A nil key starts the traversal. Each lua_next replaces the key with the next key and
        // value, so only the value may be popped at the end of a round.
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            var top = lua_gettop(_l);
            if (Skipped(top))
            {
                lua_pop(_l, 1);
                continue;
            }
            if (!first)
                _buf.Append((byte)',');
            Indent(depth);
            first = false;
            // The type is tested before the key is read as a string, because Lua would convert a
            // number key in place and confuse lua_next. Numbers are formatted by Number and quoted
            // here.
            switch (lua_type(_l, top - 1))
            {
                case TString:
                    String(ToSpan(_l, top - 1));
                    break;
                case TNumber:
                    _buf.Append((byte)'"');
                    Number(top - 1);
                    _buf.Append((byte)'"');
                    break;
                default:
                    throw new LuaScriptError("Cannot serialise " + TypeName(lua_type(_l, top - 1)) + ": table key must be a number or string");
            }
            _buf.Append((byte)':');
            if (_cfg.EncodeIndent.Length > 0)
                _buf.Append((byte)' ');
            Value(top, depth);
            lua_pop(_l, 1);
        }
        // Only a container with something in it gets a line break before its bracket, so an empty
        // one stays "{}".
        if (!first)
            Indent(depth - 1);
        _buf.Append((byte)'}');
    }

    private void Indent(int depth)
    {
        var indent = _cfg.EncodeIndent;
        if (indent.Length == 0)
            return;
        _buf.Append((byte)'\n');
        for (var i = 0; i < depth; i++)
            _buf.Append(indent);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Number(int idx)
    {
        if (lua_isinteger(_l, idx) != 0)
        {
            // The digits are written straight into reserved room, and Advance then counts only the
            // bytes used.
            _buf.Advance(NumberText.WriteInt(ToInteger(_l, idx), _buf.Reserve(NumberText.IntegerRoom)));
            return;
        }
        var d = ToNumber(_l, idx);
        if (!double.IsFinite(d))
        {
            switch (_cfg.EncodeInvalidNumbers)
            {
                case CjsonInvalidNumbers.Off:
                    throw new LuaScriptError("Cannot serialise number: must not be NaN or Infinity");
                case CjsonInvalidNumbers.On:
                    _buf.Append(double.IsNaN(d) ? "NaN"u8 : d < 0 ? "-Infinity"u8 : "Infinity"u8);
                    return;
                default:
                    _buf.Append("null"u8);
                    return;
            }
        }
        // Only finite values get here, formatted with the configured precision.
        _buf.Advance(NumberText.FormatG(d, _cfg.EncodeNumberPrecision, _buf.Reserve(NumberText.GeneralRoom)));
    }

    private void String(ReadOnlySpan<byte> s) =>
        JsonEscapes.AppendQuoted(_buf, s, _cfg.EncodeEscapeForwardSlash ? s_escapes : s_escapesKeepSlash);
}
