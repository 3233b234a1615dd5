/*
 * Walks protobuf wire data with a cursor: reads start at Pos, move it past what they consume, and
 * may not go beyond End. PbFormat.Unpack picks a read per format character and also sets Pos
 * itself to seek, so it takes the struct by ref; a copy would advance separately. Malformed input
 * surfaces as the error built by Invalid, while the static ZigZag conversions use no reader state.
 */
namespace Quarn.Lua.Modules.Pb;

/// <summary>Reading the protobuf wire format from a byte span.</summary>
internal ref struct PbReader
{
    // Groups nest; skipping them recurses.
    private const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> _data;

    /// <summary>
    /// Both bounds are offsets into the whole span, and a negative end selects its length.
    /// </summary>
    public PbReader(ReadOnlySpan<byte> data, int pos = 0, int end = -1)
    {
        _data = data;
        Pos = pos;
        End = end < 0 ? data.Length : end;
    }

    public int Pos;
    public int End;

    public readonly ReadOnlySpan<byte> Data => _data;

    public readonly bool AtEnd => Pos >= End;

    public ulong Varint()
    {
        ulong v = 0;
        // Seven bits per byte, lowest group first: AC 02 gives 44 + (2 << 7) = 300. A tenth byte
        // that still has its high bit set ends the loop and throws.
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (Pos >= End)
                throw Invalid();
            var b = _data[Pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return v;
        }
        throw Invalid();
    }

    public uint Fixed32()
    {
        if (Pos + 4 > End)
            throw Invalid();
        var v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_data[Pos..]);
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (Pos + 8 > End)
            throw Invalid();
        var v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(_data[Pos..]);
        Pos += 8;
        return v;
    }

    /// <summary>The bounds of a length-delimited value; moves past it.</summary>
    public (int Start, int End) Delimited()
    {
        var len = Varint();
        // Compared as ulong before the cast, so a huge length cannot wrap to a negative int.
        if (len > (ulong)(End - Pos))
            throw Invalid();
        var start = Pos;
        Pos += (int)len;
        return (start, Pos);
    }

    public ReadOnlySpan<byte> Bytes(int count)
    {
        if (count < 0 || Pos + count > End)
            throw Invalid();
        var s = _data.Slice(Pos, count);
        Pos += count;
        return s;
    }

    public void Skip(PbWireType wireType, int depth = 0)
    {
        switch (wireType)
        {
            case PbWireType.Varint:
                Varint();
                return;
            case PbWireType.Fixed64:
                Fixed64();
                return;
            case PbWireType.LengthDelimited:
                Delimited();
                return;
            case PbWireType.Fixed32:
                Fixed32();
                return;
            case PbWireType.StartGroup:
                // Bounds the recursion, since exhausting the stack would end the process instead
                // of throwing.
                if (depth > MaxGroupDepth)
                    throw Invalid();
                while (true)
                {
                    var tag = Varint();
                    if (PbTag.WireType(tag) == PbWireType.EndGroup)
                        return;
                    Skip(PbTag.WireType(tag), depth + 1);
                }
        }
        // Reached by an EndGroup with no open group, or an undefined wire type.
        throw Invalid();
    }

    public readonly LuaScriptError Invalid() => new("invalid protobuf data at offset " + (Pos + 1));

    /// <summary>
    /// Argument signedness picks the direction: ulong decodes (3 gives 1 ^ -1 = -2), long encodes
    /// (-2 gives -4 ^ -1 = 3).
    /// </summary>
    public static long ZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    public static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static int ZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    public static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));
}
