using System.Security.Cryptography;

/// <summary>The length and SHA-256 (lower-case hexadecimal) of a file as served.</summary>
public readonly record struct FileDigest(long Length, string Sha256)
{
    public static FileDigest Of(ReadOnlySpan<byte> content) => new(content.Length, Convert.ToHexStringLower(SHA256.HashData(content)));

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    public static FileDigest OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return new FileDigest(stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream)));
    }

    /// <summary>Null when <paramref name="other"/> is this file; otherwise what differs, for the log.</summary>
    public string? Mismatch(FileDigest other)
    {
        if (other.Length != Length)
            return $"{other.Length} bytes where the release record says {Length}";
        if (!string.Equals(other.Sha256, Sha256, StringComparison.OrdinalIgnoreCase))
            return $"SHA-256 {other.Sha256} where the release record says {Sha256}";
        return null;
    }

    public static bool IsSha256Hex(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigit);
}
