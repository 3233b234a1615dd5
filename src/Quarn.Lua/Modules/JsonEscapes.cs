using System.Text;

namespace Quarn.Lua.Modules;

/// <summary>
/// String escaping shared by the JSON modules. Each module keeps its own table, because the
/// modules they stand in for differ: hex case, DEL, and the forward slash. Reading escapes is
/// the same for both but for the errors, which each decoder words its own way.
/// </summary>
internal static class JsonEscapes
{
    /// <summary>Escapes for every byte that needs one; null where the byte is written as it is.</summary>
    public static byte[][] Table(bool upperHex, bool escapeDelete, bool escapeSlash)
    {
        var table = new byte[256][];
        var hex = upperHex ? "0123456789ABCDEF" : "0123456789abcdef";
        for (var i = 0; i < 0x20; i++)
            table[i] = [(byte)'\\', (byte)'u', (byte)'0', (byte)'0', (byte)hex[i >> 4], (byte)hex[i & 15]];
        if (escapeDelete)
            table[0x7f] = "\\u007f"u8.ToArray();
        table['\b'] = "\\b"u8.ToArray();
        table['\f'] = "\\f"u8.ToArray();
        table['\n'] = "\\n"u8.ToArray();
        table['\r'] = "\\r"u8.ToArray();
        table['\t'] = "\\t"u8.ToArray();
        table['"'] = "\\\""u8.ToArray();
        table['\\'] = "\\\\"u8.ToArray();
        if (escapeSlash)
            table['/'] = "\\/"u8.ToArray();
        return table;
    }

    /// <summary>Appends <paramref name="s"/> in quotes, copying unescaped runs whole.</summary>
    public static void AppendQuoted(ByteBuffer buffer, ReadOnlySpan<byte> s, byte[][] table)
    {
        buffer.Append((byte)'"');
        var run = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var esc = table[s[i]];
            if (esc is null)
                continue;
            if (i > run)
                buffer.Append(s[run..i]);
            buffer.Append(esc);
            run = i + 1;
        }
        if (run < s.Length)
            buffer.Append(s[run..]);
        buffer.Append((byte)'"');
    }

    /// <summary>The byte a one-letter escape stands for (<c>\" \\ \/ \b \f \n \r \t</c>), or -1
    /// for any other letter (<c>\u</c> included).</summary>
    public static int Unescape(byte letter) => letter switch
    {
        (byte)'"' or (byte)'\\' or (byte)'/' => letter,
        (byte)'b' => '\b',
        (byte)'f' => '\f',
        (byte)'n' => '\n',
        (byte)'r' => '\r',
        (byte)'t' => '\t',
        _ => -1,
    };

    /// <summary>Appends the UTF-8 form of the code point <paramref name="cp"/> (not a surrogate).</summary>
    public static void AppendUtf8(ByteBuffer buffer, int cp)
    {
        var n = new Rune(cp).EncodeToUtf8(buffer.Reserve(4));
        buffer.Advance(n);
    }
}
