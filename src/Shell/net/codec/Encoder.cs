using System.Buffers.Binary;
using System.Text;

namespace Session.Protobuf;

/// <summary>Number encodings shared by the message layer and the codec.</summary>
public static class Encoder
{
    public static byte[] encodeUInt32(uint n)
    {
        Span<byte> tmp = stackalloc byte[5];
        var length = WriteUInt32(tmp, n);
        return tmp[..length].ToArray();
    }

    public static byte[] encodeSInt32(int n) => encodeUInt32(ZigZag(n));

    public static byte[] encodeFloat(float n)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, n);
        return bytes;
    }

    public static int byteLength(string text) => Encoding.UTF8.GetByteCount(text);

    public static uint ZigZag(int n) => (uint)((n << 1) ^ (n >> 31));

    /// <summary>Writes the varint of n at the start of dest; returns the bytes written (1 to 5).</summary>
    public static int WriteUInt32(Span<byte> dest, uint n)
    {
        var i = 0;
        while (n >= 0x80)
        {
            dest[i++] = (byte)(n | 0x80);
            n >>= 7;
        }
        dest[i++] = (byte)n;
        return i;
    }

    public static int UInt32Length(uint n) => n < 1u << 7 ? 1 : n < 1u << 14 ? 2 : n < 1u << 21 ? 3 : n < 1u << 28 ? 4 : 5;
}
