namespace Quarn.Assets;

/// <summary>Fixed values of the bundle file layout (see README.md in this folder).</summary>
public static class BundleFormat
{
    /// <summary>The 7 ASCII bytes every plain bundle file starts with.</summary>
    public const string Signature = "QuarnFS";

    public const int SignatureLength = 7;

    public const byte Version = 1;

    /// <summary>Signature, version byte, entry count, table length.</summary>
    internal const int HeaderLength = 16;

    // Where the header's fields sit after the signature.
    internal const int VersionAt = SignatureLength;
    internal const int EntryCountAt = VersionAt + sizeof(byte);
    internal const int TableLengthAt = EntryCountAt + sizeof(int);

    // Per entry, after the name and the meta: the data's offset and length.
    internal const int EntryRangeLength = 2 * sizeof(long);

    // Generous limits that still stop a hostile header from asking for gigabytes of table.
    internal const int MaxEntries = 1 << 20;
    internal const int MaxTableLength = 256 << 20;

    internal static ReadOnlySpan<byte> SignatureBytes => "QuarnFS"u8;

    /// <summary>Whether the buffer starts with the bundle signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) =>
        data.Length >= SignatureLength && data[..SignatureLength].SequenceEqual(SignatureBytes);
}
