using System.Buffers;
using System.Security.Cryptography;
using Quarn;
using Quarn.Assets;
using Quarn.Networking;

namespace AssetBundles;

/// <summary>
/// What follows a finished transfer, off the main thread: the body restored and written to the
/// temporary file and, for bundle requests, the bundle opened from it. The main thread only
/// sees <see cref="IsDone"/> turn true, so finishing many requests keeps a frame short. Asked to,
/// it also hashes what it wrote, so the hot update's check of a large bundle costs the main
/// thread nothing.
/// </summary>
internal sealed class RequestCompletion
{
    private const int ChunkSize = 1 << 16;

    private readonly object _gate = new();
    private readonly string _tempPath;
    private readonly bool _restore;
    private readonly bool _openBundle;
    private readonly bool _hash;
    private readonly Engine? _owner;
    private AssetBundle? _bundle;
    private bool _abandoned;
    private bool _opened;
    private BodyHash? _bodyHash;
    private volatile bool _done;

    private RequestCompletion(string tempPath, bool restore, bool openBundle, bool hash, Engine? owner)
    {
        _tempPath = tempPath;
        _restore = restore;
        _openBundle = openBundle;
        _hash = hash;
        _owner = owner;
    }

    public bool IsDone => _done;

    /// <summary>
    /// The MD5 of the temporary file as written and the key its body was restored with (0: as
    /// received); null until done, when not asked for, or when the file was not written.
    /// </summary>
    public BodyHash? WrittenHash => _done ? _bodyHash : null;

    private bool Abandoned
    {
        get
        {
            lock (_gate)
                return _abandoned;
        }
    }

    /// <summary>Runs once <paramref name="request"/> is done.</summary>
    /// <param name="restore">Restore a scrambled body while writing it (never for a manifest-kind request).</param>
    /// <param name="openBundle">Open the written file as a bundle for <paramref name="owner"/>.</param>
    /// <param name="hash">Hash what is written (<see cref="WrittenHash"/>).</param>
    public static RequestCompletion After(WebRequest request, string tempPath, bool restore, bool openBundle, bool hash, Engine? owner)
    {
        var completion = new RequestCompletion(tempPath, restore, openBundle, hash, owner);
        var handler = request.DownloadHandler;
        request.WhenDone.ContinueWith(
            _ => completion.Run(request, handler),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return completion;
    }

    /// <summary>
    /// Hands over, once, what the worker's open gave: the bundle, or null when the file was not
    /// one (already logged). False when the worker did not try or the result was taken.
    /// </summary>
    public bool TryTakeBundle(out AssetBundle? bundle)
    {
        lock (_gate)
        {
            bundle = _bundle;
            _bundle = null;
            var tried = _opened;
            _opened = false;
            return tried;
        }
    }

    /// <summary>Its requester was disposed: a bundle opened for nobody is closed again.</summary>
    public void Abandon()
    {
        AssetBundle? orphan;
        lock (_gate)
        {
            _abandoned = true;
            orphan = _bundle;
            _bundle = null;
        }
        orphan?.Unload(false);
    }

    private void Run(WebRequest request, DownloadHandler handler)
    {
        try
        {
            // Disposed before the transfer ended: its pooled requester may already write this path again.
            if (Abandoned)
                return;
            // An error page is written like any body, but is never a bundle worth opening.
            var failed = !string.IsNullOrEmpty(request.Error);
            var body = handler.Data;
            var restore = _restore && body.Length > BundleFormat.SignatureLength && !BundleFormat.HasSignature(body);
            var key = restore ? AESTool.GetKey() : (byte)0;
            using var md5 = _hash ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
            var written = WriteFresh(_tempPath, stream => Write(stream, body, key, md5));
            if (written && md5 is not null)
                _bodyHash = new BodyHash(Hash128.FromBytes(md5.GetHashAndReset()), key);
            if (written && _openBundle && !failed && !Abandoned)
                Keep(AssetBundle.LoadFromFile(_tempPath, _owner));
        }
        catch (Exception e)
        {
            // The owner may be gone (engine disposed mid-transfer); the requester still ends.
            Logger.LogError("ResourceWebRequester: finishing {0} failed: {1}", _tempPath, e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    // A bundle opened from the temporary copy of an earlier request may still read that path:
    // the new copy is written under a name of its own and renamed over it, never written into it.
    private static bool WriteFresh(string path, Action<Stream> write)
    {
        var fresh = path + "." + Guid.NewGuid().ToString("N") + ".part";
        if (GameUtility.SafeWriteAllBytes(fresh, write))
        {
            try
            {
                File.Move(fresh, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("ResourceWebRequester: cannot put {0} in place: {1}", path, e.Message);
            }
        }
        GameUtility.SafeDeleteFile(fresh);
        return false;
    }

    private void Keep(AssetBundle? bundle)
    {
        lock (_gate)
        {
            if (!_abandoned)
            {
                _bundle = bundle;
                _opened = true;
                return;
            }
        }
        // Nobody else has seen this bundle, and closing it only touches locked state.
        bundle?.Unload(false);
    }

    // The body stays as received (callers read it as sent); restoring goes through a small buffer.
    private static void Write(Stream stream, byte[] body, byte key, IncrementalHash? md5)
    {
        if (key == 0)
        {
            md5?.AppendData(body);
            stream.Write(body);
            return;
        }
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            for (var offset = 0; offset < body.Length; offset += ChunkSize)
            {
                var count = Math.Min(ChunkSize, body.Length - offset);
                var piece = chunk.AsSpan(0, count);
                body.AsSpan(offset, count).CopyTo(piece);
                BundleScrambling.Xor(piece, key);
                md5?.AppendData(piece);
                stream.Write(piece);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }
}

/// <summary>A content hash (MD5) of a written body and the key it was restored with, 0 for none.</summary>
internal readonly record struct BodyHash(Hash128 Hash, byte Key);
