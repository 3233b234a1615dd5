using System.Buffers.Binary;
using System.Globalization;

namespace Quarn.Assets;

/// <summary>A 128-bit content hash (the MD5 of a plain bundle file); written as 32 hex digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    /// <summary>False for the all-zero hash, which stands for "no hash".</summary>
    public bool IsValid => High != 0 || Low != 0;

    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16)
            throw new ArgumentException("a 128-bit hash has 16 bytes", nameof(bytes));
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    /// <summary>Parses 32 hex digits; the all-zero hash for anything else.</summary>
    public static Hash128 Parse(string? text)
    {
        if (text is null || text.Length != 32
            || !ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)
            || !ulong.TryParse(text.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
            return default;
        return new Hash128(high, low);
    }

    public override string ToString() => $"{High:x16}{Low:x16}";
}
