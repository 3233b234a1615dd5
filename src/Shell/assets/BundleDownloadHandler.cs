using System.Security.Cryptography;
using Quarn.Assets;
using Quarn.Networking;

namespace AssetBundles;

/// <summary>
/// Streams a bundle's download into its file as it arrives, restored if the server's copy is
/// scrambled and hashed (MD5, the manifest's content hash) on the way, so no part of it is held
/// in memory and the main thread never hashes it. A download cut off part-way is continued from
/// what the file holds when the key it was restored with is known.
/// </summary>
internal sealed class BundleDownloadHandler : DownloadHandlerFile
{
    private const int PrefixChunk = 1 << 16;

    private readonly byte? _resumeKey;
    private IncrementalHash? _md5;
    private byte _key;
    private bool _keyDecided;

    /// <param name="resumeKey">The key the file's bytes were restored with, to continue it; null writes it anew.</param>
    public BundleDownloadHandler(string path, byte? resumeKey)
        : base(path, resumeKey is not null) => _resumeKey = resumeKey;

    /// <summary>The MD5 of the whole file and its key once the download succeeded; otherwise null.</summary>
    public BodyHash? Hash { get; private set; }

    /// <summary>The key the file's bytes are restored with, once the body's first byte came (0: as received).</summary>
    public byte? Key => _keyDecided ? _key : null;

    protected override void OnStart(long offset)
    {
        _md5?.Dispose();
        _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        _keyDecided = offset > 0;
        _key = offset > 0 ? _resumeKey ?? 0 : (byte)0;
        if (offset > 0)
            HashPrefix(offset);
    }

    protected override void OnReceive(Span<byte> chunk)
    {
        if (!_keyDecided && chunk.Length > 0)
        {
            // A plain bundle starts with the signature; the first byte is enough to tell, since a
            // scrambled one starts with it changed by the key.
            _key = chunk[0] == (byte)BundleFormat.Signature[0] ? (byte)0 : AESTool.GetKey();
            _keyDecided = true;
        }
        if (_key != 0)
            BundleScrambling.Xor(chunk, _key);
        _md5?.AppendData(chunk);
    }

    protected override void OnComplete(bool succeeded)
    {
        if (succeeded && _md5 is not null)
            Hash = new BodyHash(Hash128.FromBytes(_md5.GetHashAndReset()), _key);
        _md5?.Dispose();
        _md5 = null;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _md5?.Dispose();
        _md5 = null;
    }

    // What an earlier attempt wrote is part of the content hash too.
    private void HashPrefix(long length)
    {
        using var file = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, PrefixChunk);
        var buffer = new byte[PrefixChunk];
        var left = length;
        while (left > 0)
        {
            var n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n == 0)
                throw new IOException($"{Path} ended before the {length} bytes it was continued from");
            _md5!.AppendData(buffer, 0, n);
            left -= n;
        }
    }
}
