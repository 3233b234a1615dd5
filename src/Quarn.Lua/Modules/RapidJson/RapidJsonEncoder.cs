using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Lua value to JSON in the style of the C++ writer: only '"', '\' and control bytes
/// are escaped, integral numbers are written as integers, other floats in shortest form.</summary>
internal readonly unsafe struct RapidJsonEncoder
{
    // Room one nesting level needs on the Lua stack: key, value, metatable and its field.
    private const int StackPerLevel = 6;

    // Only '"', '\\' and control bytes, with upper-case hex.
    private static readonly byte[][] s_escapes = JsonEscapes.Table(upperHex: true, escapeDelete: false, escapeSlash: false);

    private readonly IntPtr _l;
    private readonly ByteBuffer _buf;
    private readonly RapidJsonOptions _options;

    public RapidJsonEncoder(IntPtr l, ByteBuffer buf, RapidJsonOptions options)
    {
        _l = l;
        _buf = buf;
        _options = options;
        buf.Clear();
    }

    public void Encode(int idx) => Value(lua_absindex(_l, idx), 0);

    private void Value(int idx, int depth)
    {
        switch (lua_type(_l, idx))
        {
            case TNil:
                _buf.Append("null"u8);
                return;
            case TBoolean:
                _buf.Append(lua_toboolean(_l, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case TNumber:
                Number(idx);
                return;
            case TString:
                String(ToSpan(_l, idx));
                return;
            case TLightUserData:
                var p = (IntPtr)lua_touserdata(_l, idx);
                if (p == ModuleKeys.RapidJsonNull || p == IntPtr.Zero)
                {
                    _buf.Append("null"u8);
                    return;
                }
                break;
            case TTable:
                Table(idx, depth + 1);
                return;
        }
        throw new LuaScriptError("unsupported value type : " + TypeName(lua_type(_l, idx)));
    }

    private void Number(int idx)
    {
        if (lua_isinteger(_l, idx) != 0)
        {
            _buf.Advance(NumberText.WriteInt(ToInteger(_l, idx), _buf.Reserve(NumberText.IntegerRoom)));
            return;
        }
        var d = ToNumber(_l, idx);
        if (!double.IsFinite(d))
            throw new LuaScriptError("number NaN or Inf can not be encoded");
        if (d == Math.Floor(d) && d >= -NumberText.TwoTo63 && d < NumberText.TwoTo63)
        {
            _buf.Advance(NumberText.WriteInt((long)d, _buf.Reserve(NumberText.IntegerRoom)));
            return;
        }
        _buf.Advance(NumberText.FormatShortest(d, _buf.Reserve(NumberText.ShortestRoom)));
    }

    private void Table(int idx, int depth)
    {
        if (depth > _options.MaxDepth || lua_checkstack(_l, StackPerLevel) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaScriptError("nested too depth");
        var kind = JsonType(idx);
        if (kind == Kind.Unmarked)
            kind = IsArray(idx) ? Kind.Array : Kind.Object;
        if (kind == Kind.Array)
            Array(idx, depth);
        else
            Object(idx, depth);
    }

    // What the metatable's __jsontype says the table is.
    private enum Kind
    {
        Unmarked,
        Object,
        Array,
    }

    private Kind JsonType(int idx)
    {
        if (lua_getmetatable(_l, idx) == 0)
            return Kind.Unmarked;
        PushLiteral(_l, "__jsontype"u8);
        lua_rawget(_l, -2);
        var kind = Kind.Unmarked;
        if (lua_type(_l, -1) == TString)
        {
            var s = ToSpan(_l, -1);
            kind = s.SequenceEqual("array"u8) ? Kind.Array : s.SequenceEqual("object"u8) ? Kind.Object : Kind.Unmarked;
        }
        lua_pop(_l, 2);
        return kind;
    }

    // Keys 1..n without gaps; an empty table follows the option.
    private bool IsArray(int idx)
    {
        if (!ArrayKeys.Scan(_l, idx, out var count, out var max))
            return false;
        return count == 0 ? _options.EmptyTableAsArray : count == max;
    }

    private void Array(int idx, int depth)
    {
        var n = (long)lua_rawlen(_l, idx);
        _buf.Append((byte)'[');
        for (long i = 1; i <= n; i++)
        {
            if (i > 1)
                _buf.Append((byte)',');
            NewLine(depth);
            lua_rawgeti(_l, idx, i);
            Value(lua_gettop(_l), depth);
            lua_pop(_l, 1);
        }
        if (n > 0)
            NewLine(depth - 1);
        _buf.Append((byte)']');
    }

    private void Object(int idx, int depth)
    {
        _buf.Append((byte)'{');
        var first = true;
        if (_options.SortKeys)
        {
            var keys = new List<byte[]>();
            lua_pushnil(_l);
            while (lua_next(_l, idx) != 0)
            {
                lua_pop(_l, 1);
                if (lua_type(_l, -1) == TString)
                    keys.Add(ToSpan(_l, -1).ToArray());
            }
            keys.Sort(static (a, b) => a.AsSpan().SequenceCompareTo(b));
            foreach (var key in keys)
            {
                PushBytes(_l, key);
                lua_pushvalue(_l, -1);
                lua_rawget(_l, idx);
                Member(ref first, depth);
            }
        }
        else
        {
            lua_pushnil(_l);
            while (lua_next(_l, idx) != 0)
            {
                if (lua_type(_l, -2) != TString)
                {
                    lua_pop(_l, 1);
                    continue;
                }
                // Keep the key for lua_next: the member writer pops a copy.
                lua_pushvalue(_l, -2);
                lua_insert(_l, -2);
                Member(ref first, depth);
            }
        }
        if (!first)
            NewLine(depth - 1);
        _buf.Append((byte)'}');
    }

    // Key and value on top of the stack; both are popped.
    private void Member(ref bool first, int depth)
    {
        if (!first)
            _buf.Append((byte)',');
        first = false;
        NewLine(depth);
        var top = lua_gettop(_l);
        String(ToSpan(_l, top - 1));
        _buf.Append((byte)':');
        if (_options.Pretty)
            _buf.Append((byte)' ');
        Value(top, depth);
        lua_pop(_l, 2);
    }

    private void NewLine(int depth)
    {
        if (!_options.Pretty)
            return;
        _buf.Append((byte)'\n');
        for (var i = 0; i < depth; i++)
            _buf.Append("    "u8);
    }

    private void String(ReadOnlySpan<byte> s) => JsonEscapes.AppendQuoted(_buf, s, s_escapes);
}
