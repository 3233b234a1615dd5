namespace Session.Client;

/// <summary>Packages: a type byte, a 24-bit big-endian body length, the body.</summary>
public static class PackageProtocol
{
    public const int HEADER_LENGTH = 4;
    public const int MaxBodyLength = 0xFFFFFF;

    public static byte[] encode(PackageType type) => encode(type, []);

    /// <exception cref="ArgumentException">The body does not fit the 24-bit length.</exception>
    public static byte[] encode(PackageType type, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBodyLength)
            throw new ArgumentException("The package body is longer than 16777215 bytes", nameof(body));
        var bytes = new byte[HEADER_LENGTH + body.Length];
        WriteHeader(bytes, type, body.Length);
        body.CopyTo(bytes.AsSpan(HEADER_LENGTH));
        return bytes;
    }

    /// <summary>One whole package; the length field is not consulted.</summary>
    /// <exception cref="FormatException">Fewer bytes than a header.</exception>
    public static Package decode(byte[] bytes)
    {
        if (bytes.Length < HEADER_LENGTH)
            throw new FormatException("A package is shorter than its header");
        return new Package((PackageType)bytes[0], bytes.AsSpan(HEADER_LENGTH).ToArray());
    }

    /// <summary>The body length of a header (bytes 1 to 3, big-endian).</summary>
    public static int BodyLength(ReadOnlySpan<byte> header) => (header[1] << 16) | (header[2] << 8) | header[3];

    internal static void WriteHeader(Span<byte> dest, PackageType type, int length)
    {
        dest[0] = (byte)type;
        dest[1] = (byte)(length >> 16);
        dest[2] = (byte)(length >> 8);
        dest[3] = (byte)length;
    }
}
