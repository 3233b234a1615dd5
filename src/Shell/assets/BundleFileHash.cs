using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// The content hash a manifest holds for a bundle (MD5 of the plain file) of a file as the
/// bundle side reads it: a file that does not start with the bundle signature is restored with
/// the scramble key first, as the requester does before opening it. Thread-safe.
/// </summary>
internal static class BundleFileHash
{
    private const int ChunkSize = 1 << 16;

    /// <summary>The hash; null when the file cannot be read.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "The build's content hash is MD5; it detects damage, the manifest's signature is what makes it trustworthy.")]
    public static Hash128? Of(string path, byte key)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var first = true;
            var restore = false;
            int read;
            while ((read = ReadChunk(stream, chunk)) > 0)
            {
                var piece = chunk.AsSpan(0, read);
                if (first)
                {
                    // As the requester decides: only a whole-signature-long file without the signature is scrambled.
                    restore = key != 0 && stream.Length > BundleFormat.SignatureLength && !BundleFormat.HasSignature(piece);
                    first = false;
                }
                if (restore)
                    BundleScrambling.Xor(piece, key);
                md5.AppendData(piece);
            }
            return Hash128.FromBytes(md5.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    // Fills the chunk unless the file ends first, so the first piece always holds the signature.
    private static int ReadChunk(FileStream stream, byte[] chunk)
    {
        var total = 0;
        int n;
        while (total < ChunkSize && (n = stream.Read(chunk, total, ChunkSize - total)) > 0)
            total += n;
        return total;
    }
}
