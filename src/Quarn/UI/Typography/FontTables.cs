/*
 * Computes the factor that turns an em size into the ascender-to-descender height by which Font's
 * rasteriser sizes glyphs. EmToPixelHeight has TryFind slice the "head" and "hhea" tables out of
 * the font bytes, then reads their big-endian fields. Unreadable or degenerate tables give 1,
 * which leaves sizes unscaled.
 */
using System.Buffers.Binary;

namespace Quarn.UI.Typography;

/// <summary>Reads the few font header values the layout needs straight from the TTF/OTF table directory.</summary>
internal static class FontTables
{
    // Byte offsets of the OpenType table directory and of the fields read from "head" and "hhea".
    private const int DirectoryLength = 12;
    private const int TableCountAt = 4;
    private const int RecordLength = 16;
    private const int TagLength = 4;
    private const int RecordOffsetAt = 8;
    private const int RecordLengthAt = 12;
    private const int UnitsPerEmAt = 18;
    private const int AscenderAt = 4;
    private const int DescenderAt = 6;

    /// <summary>(hhea ascender − descender) / head unitsPerEm; 1 when the tables cannot be read.</summary>
    public static float EmToPixelHeight(ReadOnlySpan<byte> font)
    {
        // The length checks keep the field reads below inside their tables: "head" needs 20 bytes
        // and "hhea" 8.
        if (!TryFind(font, "head", out var head) || head.Length < UnitsPerEmAt + sizeof(ushort)
            || !TryFind(font, "hhea", out var hhea) || hhea.Length < DescenderAt + sizeof(short))
            return 1f;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[UnitsPerEmAt..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[AscenderAt..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(hhea[DescenderAt..]);
        // This rules out division by zero and keeps the factor positive. Descenders are normally
        // negative, so subtracting adds: 1900 and -500 over 2048 units give 2400 / 2048, about
        // 1.17.
        if (unitsPerEm <= 0 || ascender - descender <= 0)
            return 1f;
        return (ascender - descender) / (float)unitsPerEm;
    }

    /// <summary>
    /// Scans the directory records in order, and the first one with the tag decides. A table that
    /// reaches past the data makes the search fail, not continue.
    /// </summary>
    private static bool TryFind(ReadOnlySpan<byte> font, string tag, out ReadOnlySpan<byte> table)
    {
        table = default;
        if (font.Length < DirectoryLength)
            return false;
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[TableCountAt..]);
        for (int i = 0; i < count; i++)
        {
            int record = DirectoryLength + i * RecordLength;
            if (record + RecordLength > font.Length)
                return false;
            var name = font.Slice(record, TagLength);
            if (name[0] != tag[0] || name[1] != tag[1] || name[2] != tag[2] || name[3] != tag[3])
                continue;
            // Both values are unsigned 32-bit; held as long, their sum cannot wrap, and the bounds
            // check makes the casts to int below lossless.
            long offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + RecordOffsetAt)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(font[(record + RecordLengthAt)..]);
            if (offset < 0 || length < 0 || offset + length > font.Length)
                return false;
            table = font.Slice((int)offset, (int)length);
            return true;
        }
        return false;
    }
}
