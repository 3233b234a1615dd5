using System.Runtime.CompilerServices;

namespace Quarn.Lua.Modules;

/// <summary>A growable byte buffer for encoders.</summary>
internal sealed class ByteBuffer
{
    private const int DefaultCapacity = 256;
    // Above this size, Shrink gives the backing array back.
    private const int MaxKeptCapacity = 4096;
    // A 64-bit value takes at most ten 7-bit groups.
    private const int MaxVarintLength = 10;

    private byte[] _data;

    public ByteBuffer(int capacity = DefaultCapacity) => _data = new byte[capacity];

    public int Length { get; set; }

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Append(byte b)
    {
        if (Length == _data.Length)
            Grow(1);
        _data[Length++] = b;
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (Length + bytes.Length > _data.Length)
            Grow(bytes.Length);
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Room for <paramref name="n"/> more bytes, to be committed with <see cref="Advance"/>.</summary>
    public Span<byte> Reserve(int n)
    {
        if (Length + n > _data.Length)
            Grow(n);
        return _data.AsSpan(Length, n);
    }

    public void Advance(int n) => Length += n;

    public void Clear() => Length = 0;

    public void AppendVarint(ulong v)
    {
        var dest = Reserve(MaxVarintLength);
        var n = 0;
        while (v >= 0x80)
        {
            dest[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        dest[n++] = (byte)v;
        Advance(n);
    }

    public void AppendFixed32(uint v)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
        Advance(4);
    }

    public void AppendFixed64(ulong v)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), v);
        Advance(8);
    }

    /// <summary>Inserts the varint of the length of everything after <paramref name="start"/> at
    /// <paramref name="start"/>: the prefix of a length-delimited value written in place.</summary>
    public void PrefixLength(int start)
    {
        var length = (ulong)(Length - start);
        var size = 1;
        for (var v = length; v >= 0x80; v >>= 7)
            size++;
        Reserve(size);
        _data.AsSpan(start, (int)length).CopyTo(_data.AsSpan(start + size));
        var p = start;
        var x = length;
        while (x >= 0x80)
        {
            _data[p++] = (byte)(x | 0x80);
            x >>= 7;
        }
        _data[p] = (byte)x;
        Length += size;
    }

    /// <summary>Drops a large backing array, for encoders that do not keep their buffer.</summary>
    public void Shrink()
    {
        Length = 0;
        if (_data.Length > MaxKeptCapacity)
            _data = new byte[DefaultCapacity];
    }

    private void Grow(int extra)
    {
        var size = Math.Max(_data.Length * 2, Length + extra);
        Array.Resize(ref _data, size);
    }
}
