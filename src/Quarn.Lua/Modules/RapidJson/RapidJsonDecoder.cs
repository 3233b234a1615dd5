/*
 * Reads one JSON text from a byte span with a single cursor, _pos, and hands each value to the
 * sink as soon as it is complete. Decode calls Value, which picks a reader by the first byte;
 * Array and Object call Value again for their contents. Each reader starts with _pos on its first
 * byte and leaves it just past its last, and the callers skip the whitespace between tokens.
 * Malformed text throws RapidJsonParseError with an offset; the sink may then already hold part of
 * a tree, which the caller must discard.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Strict JSON, handed value by value to a sink: Lua values for <c>decode</c>, nodes
/// for a Document. The sink is a struct so that each kind compiles to direct calls.</summary>
internal ref struct RapidJsonDecoder<TSink>
    where TSink : struct, IRapidJsonSink
{
    /// <summary>
    /// A root container is at depth 1, so 1000 nested arrays pass this limit and the 1001st fails.
    /// Enter can refuse earlier for want of stack.
    /// </summary>
    private const int MaxDepth = 1000;
    private readonly ReadOnlySpan<byte> _json;
    /// <summary>
    /// Holds the string being read. String clears it at its start, so a sink must take what it
    /// needs from the span before the next string.
    /// </summary>
    private readonly ByteBuffer _scratch;
    /// <summary>
    /// As the field is readonly, a call may run on a copy of the struct. A sink must therefore keep
    /// changing state behind a reference; changes to its own fields would be lost.
    /// </summary>
    private readonly TSink _sink;
    private int _pos;

    public RapidJsonDecoder(TSink sink, ReadOnlySpan<byte> json, ByteBuffer scratch)
    {
        _sink = sink;
        // The reader's stream answers NUL at its end, so a NUL byte reads as the end of the text.
        var nul = json.IndexOf((byte)0);
        // What follows the NUL is never looked at: the bytes '1', NUL, 'x' decode as 1.
        _json = nul < 0 ? json : json[..nul];
        _scratch = scratch;
    }

    public readonly TSink Sink => _sink;

    /// <summary>
    /// Accepts exactly one root value: "1 2" fails at offset 2. The cursor is not reset, so a
    /// decoder serves for one call.
    /// </summary>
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

    /// <summary>
    /// Zero can only mean the end, because the constructor cut the text at its first NUL. This lets
    /// the readers test the next byte without a bounds check.
    /// </summary>
    private readonly byte Peek => _pos < _json.Length ? _json[_pos] : (byte)0;

    /// <summary>
    /// Leaves exactly one new value on the sink, which Item and Member rely on. The depth counts
    /// the containers around the value. Bytes that start nothing else, and the end of the text, go
    /// to Number, which rejects them as "Invalid value.".
    /// </summary>
    private void Value(int depth)
    {
        switch (Peek)
        {
            case (byte)'n':
                Literal("null"u8);
                _sink.Null();
                return;
            case (byte)'t':
                Literal("true"u8);
                _sink.Boolean(true);
                return;
            case (byte)'f':
                Literal("false"u8);
                _sink.Boolean(false);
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

    /// <summary>
    /// Starts at index 1 because Value has matched the first byte. What follows the word is left to
    /// the caller: "nullx" passes here and then fails in Decode as a second root value.
    /// </summary>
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
        // Runs before the container is pushed, so the sink has room for it. The last test turns a
        // .NET stack overflow, which would end the process, into a parse error.
        if (depth > MaxDepth || !_sink.Enter() || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new RapidJsonParseError("Nested too deep.", _pos);
    }

    private void Array(int depth)
    {
        Enter(depth);
        _pos++;
        _sink.BeginArray();
        SkipWhitespace();
        if (Peek == ']')
        {
            _pos++;
            return;
        }
        for (long i = 1; ; i++)
        {
            // A comma leads straight back here, so "[1,]" fails: Value meets ']' and Number throws
            // at offset 3.
            Value(depth);
            _sink.Item(i);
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
        _sink.BeginObject();
        SkipWhitespace();
        if (Peek == '}')
        {
            _pos++;
            return;
        }
        while (true)
        {
            // Also reached after a comma, which is why '}' is refused in {"a":1,}. Repeated names
            // are not checked; each pair goes to the sink's Member.
            if (Peek != '"')
                throw new RapidJsonParseError("Missing a name for object member.", _pos);
            String();
            SkipWhitespace();
            if (Peek != ':')
                throw new RapidJsonParseError("Missing a colon after a name of object member.", _pos);
            _pos++;
            SkipWhitespace();
            Value(depth);
            _sink.Member();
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

    /// <summary>
    /// Reads values and member names alike, so a name reaches the sink as an ordinary string below
    /// its value.
    /// </summary>
    private void String()
    {
        _pos++;
        var buf = _scratch;
        buf.Clear();
        while (true)
        {
            var rest = _json[_pos..];
            var special = rest.IndexOfAny((byte)'"', (byte)'\\');
            // Control characters are looked for only up to the string's next quote or escape: a
            // search of the whole rest would make decoding quadratic in the number of strings.
            var stop = (special < 0 ? rest : rest[..special]).IndexOfAnyInRange((byte)0, (byte)0x1F);
            // Tested before the missing quote, so an unterminated string with a raw newline is
            // reported at the newline.
            if (stop >= 0)
                throw new RapidJsonParseError("Invalid encoding in string.", _pos + stop);
            if (special < 0)
                throw new RapidJsonParseError("Missing a closing quotation mark in string.", _json.Length);
            // Copies the run up to the quote or backslash in one go; bytes of 0x80 and above pass
            // as they are.
            buf.Append(rest[..special]);
            _pos += special;
            if (_json[_pos] == '"')
            {
                _pos++;
                _sink.String(buf.Span);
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
        // A leading zero ends the integer part, so "012" reads as 0 and the caller then fails on
        // the '1'.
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
        // Only digits with an optional minus can become an integer; 1.0 and 1e2 stay floats. An
        // integer outside the range of long, such as 9223372036854775808, falls through to double
        // and may lose precision.
        if (isInteger && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
        {
            _sink.Integer(i);
            return;
        }
        var d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // double.Parse answers infinity for 1e400 instead of throwing, so overflow is caught here.
        // Underflow is accepted: 1e-400 becomes 0.
        if (double.IsInfinity(d))
            throw new RapidJsonParseError("Number too big to be stored in double.", start);
        _sink.Float(d);
    }
}
