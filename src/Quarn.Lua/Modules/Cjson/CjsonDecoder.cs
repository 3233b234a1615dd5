/*
 * Parses by recursive descent over a byte span, with _pos as the one cursor that the methods
 * share. Decode calls Value, which picks a branch from the first byte and goes through Array or
 * Object back into itself for nested data. A successful Value leaves exactly one new value on the
 * Lua stack, and the containers rely on that when they store elements by relative index. Failures
 * end in a LuaScriptError, and Describe rescans the offending token to name it. The decoder is
 * built for one text and Decode is called once.
 */
using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Cjson;

/// <summary>JSON text to Lua values, pushing the result on the stack. Errors are reported with
/// the token found and its 1-based character position.</summary>
internal unsafe ref partial struct CjsonDecoder
{
    // Room one nesting level needs on the Lua stack: the table, a key and a value.
    private const int StackPerLevel = 4;

    private readonly IntPtr _l;
    private readonly CjsonConfig _cfg;
    private readonly ReadOnlySpan<byte> _json;
    private int _pos;

    /// <summary>
    /// The span is kept, not copied, so the memory behind json must outlive the decoder.
    /// </summary>
    public CjsonDecoder(IntPtr l, CjsonConfig cfg, ReadOnlySpan<byte> json)
    {
        _l = l;
        _cfg = cfg;
        // Only the first character is sure to be ASCII; a NUL among the first two means a wider encoding.
        if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
            throw new LuaScriptError("JSON parser does not support UTF-16 or UTF-32");
        // The reference reads a C string: a NUL byte ends the text, also inside a string literal.
        var nul = json.IndexOf((byte)0);
        _json = nul < 0 ? json : json[..nul];
    }

    public void Decode()
    {
        Value(0, "Expected value");
        // Whitespace and permitted comments may follow the value, but nothing else: "1 2" fails
        // here at character 3.
        SkipWhitespace();
        if (_pos < _json.Length)
            throw Expected("Expected the end", _pos);
    }

    private void SkipWhitespace()
    {
        while (_pos < _json.Length)
        {
            var c = _json[_pos];
            // When SkipComment declines, the '/' falls through to the test below, isn't whitespace
            // and ends the loop, so the caller sees it as an unexpected token.
            if (c == '/' && _cfg.DecodeAllowComment && SkipComment())
                continue;
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t')
                return;
            _pos++;
        }
    }

    // Skips the comment under _pos. An unclosed block comment is left in place, so that the
    // caller's error names it where it starts.
    private bool SkipComment()
    {
        if (_pos + 1 >= _json.Length)
            return false;
        var rest = _json[(_pos + 2)..];
        switch (_json[_pos + 1])
        {
            case (byte)'/':
                var lf = rest.IndexOf((byte)'\n');
                // A line comment without a line feed runs to the end of the text.
                _pos = lf < 0 ? _json.Length : _pos + 2 + lf + 1;
                return true;
            case (byte)'*':
                var end = rest.IndexOf("*/"u8);
                if (end < 0)
                    return false;
                _pos += 2 + end + 2;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The depth passed in is that of the enclosing container, 0 at the top, so the outermost table
    /// is entered with depth 1. The context becomes the first half of any error message raised
    /// here.
    /// </summary>
    private void Value(int depth, string context)
    {
        SkipWhitespace();
        if (_pos >= _json.Length)
            throw Expected(context, _pos);
        var c = _json[_pos];
        switch (c)
        {
            case (byte)'{':
                Object(depth + 1);
                return;
            case (byte)'[':
                Array(depth + 1);
                return;
            case (byte)'"':
                if (!String(out var error, out var errorPos))
                    throw new LuaScriptError(context + " but found " + error + " at character " + (errorPos + 1));
                return;
            case (byte)'t' when Literal("true"u8):
                lua_pushboolean(_l, 1);
                return;
            case (byte)'f' when Literal("false"u8):
                lua_pushboolean(_l, 0);
                return;
            // JSON null becomes a null light userdata, because storing nil in a Lua table would
            // drop the entry. If the word doesn't match, control leaves the switch and "nan" can
            // still be read as a number.
            case (byte)'n' when Literal("null"u8):
                lua_pushlightuserdata(_l, IntPtr.Zero);
                return;
        }
        if (StartsNumber(c))
        {
            var start = _pos;
            if (Number(push: true))
                return;
            throw new LuaScriptError(context + " but found " + (IsLetter(c) ? "invalid token" : "invalid number") + " at character " + (start + 1));
        }
        throw Expected(context, _pos);
    }

    /// <summary>
    /// Moves _pos only on a match. It doesn't check where the word ends: in "nullx" the null is
    /// accepted and the caller then stops at the 'x'.
    /// </summary>
    private bool Literal(ReadOnlySpan<byte> word)
    {
        if (!_json[_pos..].StartsWith(word))
            return false;
        _pos += word.Length;
        return true;
    }

    /// <summary>
    /// Must run before the opening bracket is consumed, so that the message points at it. A .NET
    /// stack overflow can't be caught, so the execution stack is tested along with the configured
    /// depth and the room on the Lua stack.
    /// </summary>
    private readonly void Enter(int depth)
    {
        if (depth > _cfg.DecodeMaxDepth || lua_checkstack(_l, StackPerLevel) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaScriptError("Found too many nested data structures (" + depth + ") at character " + (_pos + 1));
    }

    private void Array(int depth)
    {
        Enter(depth);
        _pos++;
        lua_newtable(_l);
        // Set before the test for an empty array, so "[]" gets the metatable as well.
        if (_cfg.DecodeArrayWithArrayMt)
        {
            ModuleData.PushRegistryTable(_l, ModuleKeys.CjsonArrayMetatable);
            lua_setmetatable(_l, -2);
        }
        SkipWhitespace();
        if (_pos < _json.Length && _json[_pos] == ']')
        {
            _pos++;
            return;
        }
        for (long i = 1; ; i++)
        {
            // After a comma a value is required: "[1,]" fails here on T_ARR_END, because the
            // closing bracket is accepted only right after "[" or an element.
            Value(depth, "Expected value");
            // Value has left the element on top, which puts the table at -2. The store pops the
            // element, so the stack doesn't grow with the array's length.
            lua_rawseti(_l, -2, i);
            SkipWhitespace();
            if (_pos < _json.Length && _json[_pos] == ',')
            {
                _pos++;
                continue;
            }
            if (_pos < _json.Length && _json[_pos] == ']')
            {
                _pos++;
                return;
            }
            throw Expected("Expected comma or array end", _pos);
        }
    }

    private void Object(int depth)
    {
        Enter(depth);
        _pos++;
        lua_newtable(_l);
        SkipWhitespace();
        if (_pos < _json.Length && _json[_pos] == '}')
        {
            _pos++;
            return;
        }
        while (true)
        {
            SkipWhitespace();
            // This also rejects a trailing comma, since the '}' in {"a":1,} is no quote.
            if (_pos >= _json.Length || _json[_pos] != '"')
                throw Expected("Expected object key string", _pos);
            if (!String(out var error, out var errorPos))
                throw new LuaScriptError("Expected object key string but found " + error + " at character " + (errorPos + 1));
            SkipWhitespace();
            if (_pos >= _json.Length || _json[_pos] != ':')
                throw Expected("Expected colon", _pos);
            _pos++;
            Value(depth, "Expected value");
            // The key pushed by String and the value above it are both popped, leaving the table
            // on top. For a repeated key the later value replaces the earlier one.
            lua_rawset(_l, -3);
            SkipWhitespace();
            if (_pos < _json.Length && _json[_pos] == ',')
            {
                _pos++;
                continue;
            }
            if (_pos < _json.Length && _json[_pos] == '}')
            {
                _pos++;
                return;
            }
            throw Expected("Expected comma or object end", _pos);
        }
    }

    // Pushes the string starting at the quote under _pos.
    private bool String(out string error, out int errorPos)
    {
        error = "";
        errorPos = 0;
        var start = _pos + 1;
        var rest = _json[start..];
        var stop = rest.IndexOfAny((byte)'"', (byte)'\\');
        if (stop < 0)
        {
            error = "unexpected end of string";
            errorPos = _json.Length;
            return false;
        }
        // Without a backslash before the closing quote the bytes can be pushed straight from the
        // input, with no copy through the scratch buffer.
        if (rest[stop] == '"')
        {
            PushBytes(_l, rest[..stop]);
            _pos = start + stop + 1;
            return true;
        }
        // The scratch buffer belongs to the configuration and is reused by each escaped string.
        // Its content has to be pushed before another call of String clears it.
        var buf = _cfg.Scratch;
        buf.Clear();
        var i = start;
        while (true)
        {
            var chunk = _json[i..];
            stop = chunk.IndexOfAny((byte)'"', (byte)'\\');
            if (stop < 0)
            {
                error = "unexpected end of string";
                errorPos = _json.Length;
                return false;
            }
            buf.Append(chunk[..stop]);
            i += stop;
            if (_json[i] == '"')
                break;
            // Kept because i moves on past the escape, while the error must name the backslash.
            var escapeAt = i;
            if (i + 1 >= _json.Length)
            {
                error = "unexpected end of string";
                errorPos = _json.Length;
                return false;
            }
            var e = _json[i + 1];
            i += 2;
            if (e == 'u')
            {
                if (!Unicode(ref i, buf))
                {
                    error = "invalid unicode escape code";
                    errorPos = escapeAt;
                    return false;
                }
                continue;
            }
            var c = JsonEscapes.Unescape(e);
            if (c < 0)
            {
                error = "invalid escape code";
                errorPos = escapeAt;
                return false;
            }
            buf.Append((byte)c);
        }
        PushBytes(_l, buf.Span);
        _pos = i + 1;
        return true;
    }

    private readonly bool Unicode(ref int i, ByteBuffer buf)
    {
        if (!Hex4(i, out var cp))
            return false;
        i += 4;
        if (cp is >= 0xDC00 and <= 0xDFFF)
            return false;
        if (cp is >= 0xD800 and <= 0xDBFF)
        {
            if (i + 6 > _json.Length || _json[i] != '\\' || _json[i + 1] != 'u' || !Hex4(i + 2, out var low) || low is < 0xDC00 or > 0xDFFF)
                return false;
            i += 6;
            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
        }
        JsonEscapes.AppendUtf8(buf, cp);
        return true;
    }

    /// <summary>
    /// Shifts in four bits a digit, so "00E9" gives 233. On failure value may hold a partial
    /// result, which the callers ignore.
    /// </summary>
    private readonly bool Hex4(int at, out int value)
    {
        value = 0;
        if (at + 4 > _json.Length)
            return false;
        for (var k = 0; k < 4; k++)
        {
            var c = _json[at + k];
            var v = NumberText.HexDigit(c);
            if (v < 0)
                return false;
            value = (value << 4) | v;
        }
        return true;
    }

    /// <summary>
    /// Builds the exception but leaves the throw to the caller, so the compiler sees that the path
    /// ends there.
    /// </summary>
    private LuaScriptError Expected(string context, int at) =>
        new(context + " but found " + Describe(at) + " at character " + (at + 1));

    // The name of the token at a position, for error messages.
    private string Describe(int at)
    {
        if (at >= _json.Length)
            return "T_END";
        var c = _json[at];
        switch (c)
        {
            case (byte)'{': return "T_OBJ_BEGIN";
            case (byte)'}': return "T_OBJ_END";
            case (byte)'[': return "T_ARR_BEGIN";
            case (byte)']': return "T_ARR_END";
            case (byte)',': return "T_COMMA";
            case (byte)':': return "T_COLON";
            case (byte)'/' when _cfg.DecodeAllowComment && _json[at..].StartsWith("/*"u8):
                return "unclosed multi-line comment";
            case (byte)'"':
                // The string is scanned for real to learn whether it is well formed. That moves
                // _pos and may push a value, so both the cursor and the stack top are put back.
                var save = _pos;
                _pos = at;
                var top = lua_gettop(_l);
                var ok = String(out var error, out _);
                lua_settop(_l, top);
                _pos = save;
                return ok ? "T_STRING" : error;
        }
        // Literals are tested before numbers, because with DecodeInvalidNumbers on an 'n' may also
        // start a number.
        if (_json[at..].StartsWith("true"u8) || _json[at..].StartsWith("false"u8))
            return "T_BOOLEAN";
        if (_json[at..].StartsWith("null"u8))
            return "T_NULL";
        if (StartsNumber(c))
        {
            var save = _pos;
            _pos = at;
            var ok = Number(push: false);
            _pos = save;
            return ok ? "T_NUMBER" : IsLetter(c) ? "invalid token" : "invalid number";
        }
        return "invalid token";
    }
}
