using System.Buffers.Binary;

namespace Quarn.UI.Typography;

/// <summary>Reads the few font header values the layout needs straight from the TTF/OTF table directory.</summary>
internal static class FontTables
{
    /// <summary>(hhea ascender − descender) / head unitsPerEm; 1 when the tables cannot be read.</summary>
    public static float EmToPixelHeight(ReadOnlySpan<byte> font)
    {
        if (!TryFind(font, "head", out var head) || head.Length < 20 || !TryFind(font, "hhea", out var hhea) || hhea.Length < 8)
            return 1f;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (unitsPerEm <= 0 || ascender - descender <= 0)
            return 1f;
        return (ascender - descender) / (float)unitsPerEm;
    }

    private static bool TryFind(ReadOnlySpan<byte> font, string tag, out ReadOnlySpan<byte> table)
    {
        table = default;
        if (font.Length < 12)
            return false;
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > font.Length)
                return false;
            var name = font.Slice(record, 4);
            if (name[0] != tag[0] || name[1] != tag[1] || name[2] != tag[2] || name[3] != tag[3])
                continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 12)..]);
            if (offset < 0 || length < 0 || offset + length > font.Length)
                return false;
            table = font.Slice((int)offset, (int)length);
            return true;
        }
        return false;
    }
}
