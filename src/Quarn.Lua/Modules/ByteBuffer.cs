using System.Runtime.CompilerServices;

namespace Quarn.Lua.Modules;

/// <summary>A growable byte buffer for encoders.</summary>
internal sealed class ByteBuffer
{
    private byte[] _data;

    public ByteBuffer(int capacity = 256) => _data = new byte[capacity];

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

    /// <summary>Drops a large backing array, for encoders that do not keep their buffer.</summary>
    public void Shrink()
    {
        Length = 0;
        if (_data.Length > 4096)
            _data = new byte[256];
    }

    private void Grow(int extra)
    {
        var size = Math.Max(_data.Length * 2, Length + extra);
        Array.Resize(ref _data, size);
    }
}
