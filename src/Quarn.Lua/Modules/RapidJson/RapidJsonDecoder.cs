using System.Globalization;
using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Strict JSON to Lua values; objects and arrays get the shared metatables.</summary>
internal ref struct RapidJsonDecoder
{
    private const int MaxDepth = 1000;
    // Room one nesting level needs on the Lua stack: the table, a key and a value.
    private const int StackPerLevel = 4;

    private readonly IntPtr _l;
    private readonly ReadOnlySpan<byte> _json;
    private readonly ByteBuffer _scratch;
    private int _pos;

    public RapidJsonDecoder(IntPtr l, ReadOnlySpan<byte> json, ByteBuffer scratch)
    {
        _l = l;
        // The reader's stream answers NUL at its end, so a NUL byte reads as the end of the text.
        var nul = json.IndexOf((byte)0);
        _json = nul < 0 ? json : json[..nul];
        _scratch = scratch;
    }

    public void Decode()
    {
        SkipWhitespace();
        if (_pos >= _json.Length)
            throw new RapidJsonParseError("The document is empty.", _pos);
        Value(0);
        SkipWhitespace();
        if (_pos < _json.Length)
            throw new RapidJsonParseError("The document root must not be followed by other values.", _pos);
    }

    private void SkipWhitespace()
    {
        while (_pos < _json.Length && _json[_pos] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
            _pos++;
    }

    private readonly byte Peek => _pos < _json.Length ? _json[_pos] : (byte)0;

    private void Value(int depth)
    {
        switch (Peek)
        {
            case (byte)'n':
                Literal("null"u8);
                lua_pushlightuserdata(_l, ModuleKeys.RapidJsonNull);
                return;
            case (byte)'t':
                Literal("true"u8);
                lua_pushboolean(_l, 1);
                return;
            case (byte)'f':
                Literal("false"u8);
                lua_pushboolean(_l, 0);
                return;
            case (byte)'"':
                String();
                return;
            case (byte)'{':
                Object(depth + 1);
                return;
            case (byte)'[':
                Array(depth + 1);
                return;
            default:
                Number();
                return;
        }
    }

    private void Literal(ReadOnlySpan<byte> word)
    {
        _pos++;
        for (var i = 1; i < word.Length; i++, _pos++)
        {
            if (Peek != word[i])
                throw new RapidJsonParseError("Invalid value.", _pos);
        }
    }

    private void Enter(int depth)
    {
        if (depth > MaxDepth || lua_checkstack(_l, StackPerLevel) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new RapidJsonParseError("Nested too deep.", _pos);
    }

    private void Array(int depth)
    {
        Enter(depth);
        _pos++;
        lua_newtable(_l);
        RapidJsonModule.PushMetatable(_l, ModuleKeys.RapidJsonArrayMetatable);
        lua_setmetatable(_l, -2);
        SkipWhitespace();
        if (Peek == ']')
        {
            _pos++;
            return;
        }
        for (long i = 1; ; i++)
        {
            Value(depth);
            lua_rawseti(_l, -2, i);
            SkipWhitespace();
            if (Peek == ',')
            {
                _pos++;
                SkipWhitespace();
                continue;
            }
            if (Peek == ']')
            {
                _pos++;
                return;
            }
            throw new RapidJsonParseError("Missing a comma or ']' after an array element.", _pos);
        }
    }

    private void Object(int depth)
    {
        Enter(depth);
        _pos++;
        lua_newtable(_l);
        RapidJsonModule.PushMetatable(_l, ModuleKeys.RapidJsonObjectMetatable);
        lua_setmetatable(_l, -2);
        SkipWhitespace();
        if (Peek == '}')
        {
            _pos++;
            return;
        }
        while (true)
        {
            if (Peek != '"')
                throw new RapidJsonParseError("Missing a name for object member.", _pos);
            String();
            SkipWhitespace();
            if (Peek != ':')
                throw new RapidJsonParseError("Missing a colon after a name of object member.", _pos);
            _pos++;
            SkipWhitespace();
            Value(depth);
            lua_rawset(_l, -3);
            SkipWhitespace();
            if (Peek == ',')
            {
                _pos++;
                SkipWhitespace();
                continue;
            }
            if (Peek == '}')
            {
                _pos++;
                return;
            }
            throw new RapidJsonParseError("Missing a comma or '}' after an object member.", _pos);
        }
    }

    private void String()
    {
        _pos++;
        var buf = _scratch;
        buf.Clear();
        while (true)
        {
            var rest = _json[_pos..];
            var stop = rest.IndexOfAnyInRange((byte)0, (byte)0x1F);
            var special = rest.IndexOfAny((byte)'"', (byte)'\\');
            if (special < 0 || (stop >= 0 && stop < special))
            {
                if (stop < 0)
                    throw new RapidJsonParseError("Missing a closing quotation mark in string.", _json.Length);
                throw new RapidJsonParseError("Invalid encoding in string.", _pos + stop);
            }
            buf.Append(rest[..special]);
            _pos += special;
            if (_json[_pos] == '"')
            {
                _pos++;
                PushBytes(_l, buf.Span);
                return;
            }
            var escapeAt = _pos;
            _pos++;
            var e = Peek;
            _pos++;
            if (e == 'u')
            {
                Unicode(buf);
                continue;
            }
            var c = JsonEscapes.Unescape(e);
            if (c < 0)
                throw new RapidJsonParseError("Invalid escape character in string.", escapeAt);
            buf.Append((byte)c);
        }
    }

    private void Unicode(ByteBuffer buf)
    {
        var cp = Hex4();
        if (cp is >= 0xD800 and <= 0xDBFF)
        {
            if (Peek != '\\' || _pos + 1 >= _json.Length || _json[_pos + 1] != 'u')
                throw new RapidJsonParseError("The surrogate pair in string is invalid.", _pos);
            _pos += 2;
            var low = Hex4();
            if (low is < 0xDC00 or > 0xDFFF)
                throw new RapidJsonParseError("The surrogate pair in string is invalid.", _pos);
            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
        }
        // A lone low surrogate reads as the replacement character.
        JsonEscapes.AppendUtf8(buf, cp is >= 0xDC00 and <= 0xDFFF ? 0xFFFD : cp);
    }

    private int Hex4()
    {
        var v = 0;
        for (var k = 0; k < 4; k++)
        {
            var c = Peek;
            var d = NumberText.HexDigit(c);
            if (d < 0)
                throw new RapidJsonParseError("Incorrect hex digit after \\u escape in string.", _pos);
            v = (v << 4) | d;
            _pos++;
        }
        return v;
    }

    private void Number()
    {
        var start = _pos;
        if (Peek == '-')
            _pos++;
        if (Peek == '0')
        {
            _pos++;
        }
        else if (Peek is >= (byte)'1' and <= (byte)'9')
        {
            while (Peek is >= (byte)'0' and <= (byte)'9')
                _pos++;
        }
        else
        {
            throw new RapidJsonParseError("Invalid value.", start);
        }
        var isInteger = true;
        if (Peek == '.')
        {
            isInteger = false;
            _pos++;
            if (Peek is < (byte)'0' or > (byte)'9')
                throw new RapidJsonParseError("Miss fraction part in number.", _pos);
            while (Peek is >= (byte)'0' and <= (byte)'9')
                _pos++;
        }
        if (Peek is (byte)'e' or (byte)'E')
        {
            isInteger = false;
            _pos++;
            if (Peek is (byte)'+' or (byte)'-')
                _pos++;
            if (Peek is < (byte)'0' or > (byte)'9')
                throw new RapidJsonParseError("Miss exponent in number.", _pos);
            while (Peek is >= (byte)'0' and <= (byte)'9')
                _pos++;
        }
        var text = _json[start.._pos];
        if (isInteger && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
        {
            lua_pushinteger(_l, i);
            return;
        }
        var d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (double.IsInfinity(d))
            throw new RapidJsonParseError("Number too big to be stored in double.", start);
        lua_pushnumber(_l, d);
    }
}
