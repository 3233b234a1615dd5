namespace Session.Protobuf;

/// <summary>Number decodings shared by the message layer and the codec.</summary>
public static class Decoder
{
    /// <summary>The varint starting at offset and the number of bytes it took.</summary>
    public static uint decodeUInt32(int offset, byte[] bytes, out int length)
    {
        var pos = offset;
        var value = ReadUInt32(bytes, ref pos, bytes.Length);
        length = pos - offset;
        return value;
    }

    /// <summary>The ZigZag-decoded varint at the start of bytes.</summary>
    public static int decodeSInt32(byte[] bytes) => UnZigZag(decodeUInt32(0, bytes, out _));

    public static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    /// <summary>Reads a varint below end and advances offset past it.</summary>
    /// <exception cref="FormatException">The varint runs past end or does not fit 32 bits.</exception>
    public static uint ReadUInt32(ReadOnlySpan<byte> bytes, ref int offset, int end)
    {
        uint value = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (offset >= end)
                throw new FormatException("Varint runs past the end of the buffer");
            var b = bytes[offset++];
            if (shift == 28 && b > 0x0F)
                throw new FormatException("Varint does not fit 32 bits");
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value;
        }
    }
}
