namespace Quarn.Lua.Modules.RapidJson;

/// <summary>The writing style of the C++ writer, shared by <c>encode</c> and Documents: only
/// '"', '\' and control bytes are escaped, integral numbers are written as integers, other
/// floats in shortest form, four spaces of indent.</summary>
internal static class RapidJsonText
{
    // Only '"', '\\' and control bytes, with upper-case hex.
    private static readonly byte[][] s_escapes = JsonEscapes.Table(upperHex: true, escapeDelete: false, escapeSlash: false);

    public static void Integer(ByteBuffer buf, long v) =>
        buf.Advance(NumberText.WriteInt(v, buf.Reserve(NumberText.IntegerRoom)));

    public static void Float(ByteBuffer buf, double d)
    {
        if (!double.IsFinite(d))
            throw new LuaScriptError("number NaN or Inf can not be encoded");
        if (d == Math.Floor(d) && d >= -NumberText.TwoTo63 && d < NumberText.TwoTo63)
        {
            Integer(buf, (long)d);
            return;
        }
        buf.Advance(NumberText.FormatShortest(d, buf.Reserve(NumberText.ShortestRoom)));
    }

    public static void String(ByteBuffer buf, ReadOnlySpan<byte> s) => JsonEscapes.AppendQuoted(buf, s, s_escapes);

    public static void NewLine(ByteBuffer buf, bool pretty, int depth)
    {
        if (!pretty)
            return;
        buf.Append((byte)'\n');
        for (var i = 0; i < depth; i++)
            buf.Append("    "u8);
    }
}
