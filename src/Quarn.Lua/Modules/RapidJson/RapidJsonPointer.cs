namespace Quarn.Lua.Modules.RapidJson;

/// <summary>A JSON Pointer read token by token: "" is the whole document, "/a/0" steps in, "~0"
/// is '~' and "~1" is '/'; the URI fragment form ("#/a%20b") is read too. A token is valid until
/// the next one is read.</summary>
internal ref struct RapidJsonPointer
{
    private readonly ByteBuffer _scratch;
    private readonly bool _fragment;
    private ReadOnlySpan<byte> _rest;

    public RapidJsonPointer(ReadOnlySpan<byte> text, ByteBuffer scratch)
    {
        _scratch = scratch;
        _fragment = text.Length > 0 && text[0] == '#';
        _rest = _fragment ? text[1..] : text;
        if (_rest.Length > 0 && _rest[0] != '/')
            throw Invalid(text);
    }

    private static LuaScriptError Invalid(ReadOnlySpan<byte> text) =>
        new("invalid JSON pointer '" + System.Text.Encoding.UTF8.GetString(text) + "'");

    public bool IsRoot => _rest.IsEmpty;

    public bool Next(out ReadOnlySpan<byte> token)
    {
        if (_rest.IsEmpty)
        {
            token = default;
            return false;
        }
        var raw = _rest[1..];
        var end = raw.IndexOf((byte)'/');
        if (end < 0)
            end = raw.Length;
        _rest = raw[end..];
        raw = raw[..end];
        if (raw.IndexOfAny((byte)'~', (byte)'%') < 0)
        {
            token = raw;
            return true;
        }
        token = Unescape(raw);
        return true;
    }

    // The fragment form is the plain one percent-encoded, so "%7E0" is an escaped '~' too.
    private readonly ReadOnlySpan<byte> Unescape(ReadOnlySpan<byte> raw)
    {
        var buf = _scratch;
        buf.Clear();
        var i = 0;
        while (i < raw.Length)
        {
            var c = ReadByte(raw, ref i);
            if (c == '~')
            {
                var e = i < raw.Length ? ReadByte(raw, ref i) : 0;
                c = e == '0' ? (byte)'~' : e == '1' ? (byte)'/' : throw Invalid(raw);
            }
            buf.Append(c);
        }
        return buf.Span;
    }

    private readonly byte ReadByte(ReadOnlySpan<byte> raw, ref int i)
    {
        var c = raw[i++];
        if (c != '%' || !_fragment)
            return c;
        var hi = i + 1 < raw.Length ? NumberText.HexDigit(raw[i]) : -1;
        var lo = hi >= 0 ? NumberText.HexDigit(raw[i + 1]) : -1;
        if (lo < 0)
            throw Invalid(raw);
        i += 2;
        return (byte)((hi << 4) | lo);
    }

    /// <summary>An array index: decimal digits, no leading zero but in "0".</summary>
    public static bool Index(ReadOnlySpan<byte> token, out int index)
    {
        index = 0;
        if (token.IsEmpty || token.Length > 9 || (token[0] == '0' && token.Length > 1))
            return false;
        foreach (var c in token)
        {
            if (c is < (byte)'0' or > (byte)'9')
                return false;
            index = (index * 10) + (c - '0');
        }
        return true;
    }

    /// <summary>The node the pointer names, or null when there is none.</summary>
    public static RapidJsonNode? Get(RapidJsonNode root, ReadOnlySpan<byte> pointer, ByteBuffer scratch)
    {
        var p = new RapidJsonPointer(pointer, scratch);
        var v = root;
        while (p.Next(out var token))
        {
            if (v.Kind == RapidJsonKind.Object)
            {
                var m = v.Members.Get(token);
                if (m == null)
                    return null;
                v = m;
            }
            else if (v.Kind == RapidJsonKind.Array && Index(token, out var i) && i < v.Items.Count)
            {
                v = v.Items[i];
            }
            else
            {
                return null;
            }
        }
        return v;
    }

    /// <summary>Puts <paramref name="value"/> where the pointer names and gives the new root. As
    /// the C++ library does, missing steps are made: an index token makes an array (padded with
    /// nulls up to it), "-" appends to an array, any other token makes an object, and a value in
    /// the way of a step is replaced by the container it needs.</summary>
    public static RapidJsonNode Set(RapidJsonNode root, ReadOnlySpan<byte> pointer, RapidJsonNode value, ByteBuffer scratch)
    {
        var p = new RapidJsonPointer(pointer, scratch);
        if (p.IsRoot)
            return value;
        var newRoot = root;
        RapidJsonNode? parent = null;
        var slot = -1;
        var v = root;
        while (p.Next(out var token))
        {
            var isIndex = Index(token, out var index);
            if (v.Kind == RapidJsonKind.Array && token.SequenceEqual("-"u8))
            {
                v.Items.Add(RapidJsonNode.Null);
                index = v.Items.Count - 1;
            }
            else
            {
                var fits = isIndex ? v.Kind is RapidJsonKind.Array or RapidJsonKind.Object : v.Kind == RapidJsonKind.Object;
                if (!fits)
                {
                    var made = isIndex ? RapidJsonNode.NewArray() : RapidJsonNode.NewObject();
                    if (parent == null)
                        newRoot = made;
                    else
                        Put(parent, slot, made);
                    v = made;
                }
                if (v.Kind == RapidJsonKind.Array)
                {
                    while (v.Items.Count <= index)
                        v.Items.Add(RapidJsonNode.Null);
                }
                else
                {
                    index = v.Members.Find(token);
                    if (index < 0)
                    {
                        v.Members.Set(token, RapidJsonNode.Null);
                        index = v.Members.Count - 1;
                    }
                }
            }
            parent = v;
            slot = index;
            v = v.Kind == RapidJsonKind.Array ? v.Items[index] : v.Members.ValueAt(index);
        }
        Put(parent!, slot, value);
        return newRoot;
    }

    private static void Put(RapidJsonNode container, int slot, RapidJsonNode value)
    {
        if (container.Kind == RapidJsonKind.Array)
            container.Items[slot] = value;
        else
            container.Members.SetAt(slot, value);
    }
}
