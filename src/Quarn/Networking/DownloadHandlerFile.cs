using System.Diagnostics.CodeAnalysis;
using Quarn.Logging;

namespace Quarn.Networking;

/// <summary>
/// Writes the body to a file as it arrives instead of keeping it in memory, and can continue a
/// download an earlier request left unfinished. <see cref="DownloadHandler.Data"/> and
/// <see cref="DownloadHandler.Text"/> stay empty. One handler serves one request.
/// </summary>
/// <remarks>
/// <para>With <c>resume</c> and a non-empty file of length L at <see cref="Path"/>, the request asks
/// for "Range: bytes=L-" (replacing a Range header of the caller's). A 206 answer whose range starts
/// at L is appended; a 200 answer, or a 206 starting at 0, replaces the file with the whole body; a
/// 206 starting anywhere else cannot be placed and fails the request
/// (<see cref="WebRequestResult.ProtocolError"/>) with the file untouched. A local source (a path or
/// file:// URL) is copied the same way, from byte L when it is at least L long, else from 0.</para>
/// <para>The file is opened (its folder made) only once the answer's head says the body will be
/// written. An error status (400 and above, 416 included) never touches it and its body is not read.
/// What arrived stays in the file after any failure, handed to the system chunk by chunk (not
/// forced to the disk), so a later request can resume from it. The file is closed before the
/// request reports done.</para>
/// <para>A write failure ends the request with "Cannot write {path}: {message}"
/// (<see cref="WebRequestResult.DataProcessingError"/>) and keeps the exception in
/// <see cref="WriteError"/>; <see cref="IsDiskFull"/> tells a full disk.</para>
/// <para>The hooks run one at a time under the handler's lock, on the transfer thread, except that
/// an <see cref="WebRequest.Abort"/> or Dispose of the request ends it, and so calls
/// <see cref="OnComplete"/>, on the caller's thread. An exception from <see cref="OnStart"/> or
/// <see cref="OnReceive"/> fails the request (DataProcessingError).</para>
/// </remarks>
public class DownloadHandlerFile : DownloadHandler
{
    // Reads from a socket rarely bring more; a small body needs no large buffer.
    private const int MinBufferLength = 8 << 10;
    private const int UnknownLengthBuffer = 64 << 10;
    private const int MaxBufferLength = 256 << 10;

    // ENOSPC on Linux, macOS and the BSDs, where an IOException's HResult is the errno.
    private const int NoSpaceErrno = 28;
    // HRESULTs of ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    private readonly object _gate = new();
    private readonly bool _resume;
    [SuppressMessage("Usage", "CA2213", Justification = "CloseFile disposes it, from Close and from Dispose.")]
    private FileStream? _file;
    private byte[] _buffer = [];
    private long _resumeOffset;
    private long _resumedFrom;
    private long _length;
    private long _taken;
    private long _cap = long.MaxValue;
    private bool _closed;
    private volatile Exception? _writeError;

    /// <param name="path">The file to write; missing folders are made.</param>
    /// <param name="resume">Continue a non-empty file already there instead of starting it anew.</param>
    public DownloadHandlerFile(string path, bool resume)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        _resume = resume;
    }

    public string Path { get; }

    /// <summary>Bytes kept from before and continued; 0 when the body was written from the start.</summary>
    public long ResumedFrom => Interlocked.Read(ref _resumedFrom);

    /// <summary>Bytes in the file now, as far as this handler knows (its length when sent, then as written).</summary>
    public long Length => Interlocked.Read(ref _length);

    /// <summary>The exception of a failed write, or null.</summary>
    public Exception? WriteError => _writeError;

    /// <summary>
    /// Whether <paramref name="exception"/> or one of its inner exceptions is an IOException for a
    /// full disk: ENOSPC (errno 28) on Unix, ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows.
    /// A quota that is used up (EDQUOT) is not counted.
    /// </summary>
    public static bool IsDiskFull(Exception? exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e is IOException && e.HResult is NoSpaceErrno or WindowsDiskFull or WindowsHandleDiskFull)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Called once the body's place is known, before its first byte is written: with the kept
    /// length when the file is continued, with 0 when it was started anew (also after a resume the
    /// server did not take). Not called when the body is not written at all.
    /// </summary>
    protected virtual void OnStart(long offset)
    {
    }

    /// <summary>Called with every chunk before it is written; changes made in place are what is written.</summary>
    protected virtual void OnReceive(Span<byte> chunk)
    {
    }

    /// <summary>
    /// Called once when the request ends, after the file is closed and before the request reports
    /// done; <paramref name="succeeded"/> is false for every failure, also one before any byte came.
    /// An exception from it is logged.
    /// </summary>
    protected virtual void OnComplete(bool succeeded)
    {
    }

    protected sealed override string? Decode(byte[] body) => null;

    protected override void Dispose(bool disposing)
    {
        lock (_gate)
        {
            _closed = true;
            CloseFile();
        }
        base.Dispose(disposing);
    }

    internal override long PrepareResume()
    {
        long length = 0;
        try
        {
            var info = new FileInfo(Path);
            if (info.Exists)
                length = info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Not readable as a file: there is nothing to continue, and opening it will say why.
        }
        Interlocked.Exchange(ref _length, length);
        _resumeOffset = _resume ? length : 0;
        return _resumeOffset;
    }

    internal override bool TakesErrorBody => false;

    internal override bool CanPlaceBodyAt(long offset) => offset == 0 || (offset > 0 && offset == _resumeOffset);

    internal override long HeldBefore => ResumedFrom;

    internal override void Begin(long expectedLength, long maxLength, long offset)
    {
        lock (_gate)
        {
            if (_closed)
                return;
            _cap = maxLength;
            _taken = 0;
            var size = expectedLength < 0 ? UnknownLengthBuffer : Math.Clamp(expectedLength, MinBufferLength, MaxBufferLength);
            _buffer = new byte[(int)Math.Clamp(Math.Min(size, maxLength), 1, MaxBufferLength)];
            Open(offset);
            try
            {
                OnStart(offset);
            }
            catch (Exception e)
            {
                throw HookFailed(nameof(OnStart), e);
            }
        }
    }

    internal override Memory<byte> ReceiveBuffer()
    {
        lock (_gate)
        {
            if (_closed || _file is null || _taken >= _cap)
                return Memory<byte>.Empty;
            var left = _cap - _taken;
            return left < _buffer.Length ? _buffer.AsMemory(0, (int)left) : _buffer;
        }
    }

    internal override void Advance(int count)
    {
        lock (_gate)
        {
            if (_closed || _file is null)
                return;
            Write(_buffer.AsSpan(0, count));
        }
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            while (!chunk.IsEmpty && !_closed && _file is not null && _taken < _cap)
            {
                var n = (int)Math.Min(Math.Min(chunk.Length, _buffer.Length), _cap - _taken);
                chunk[..n].CopyTo(_buffer);
                Write(_buffer.AsSpan(0, n));
                chunk = chunk[n..];
            }
        }
    }

    internal override void Close(bool succeeded)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _closed = true;
                CloseFile();
                try
                {
                    OnComplete(succeeded);
                }
                catch (Exception e)
                {
                    Log.Error($"DownloadHandlerFile: OnComplete failed for {Path}: {e.Message}");
                }
            }
        }
        base.Close(succeeded);
    }

    private void Open(long offset)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Unbuffered: each chunk goes to the system as it is written, so a failure loses nothing
            // that arrived and closing has nothing left to flush.
            var options = new FileStreamOptions { Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 };
            if (offset > 0)
            {
                options.Mode = FileMode.Open;
                _file = new FileStream(Path, options);
                if (_file.Length != offset)
                    throw new IOException($"the file changed to {_file.Length} bytes while {offset} were being continued");
                _file.Position = offset;
            }
            else
            {
                options.Mode = FileMode.Create;
                _file = new FileStream(Path, options);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            throw WriteFailed(e);
        }
        Interlocked.Exchange(ref _resumedFrom, offset);
        Interlocked.Exchange(ref _length, offset);
    }

    private void Write(Span<byte> chunk)
    {
        try
        {
            OnReceive(chunk);
        }
        catch (Exception e)
        {
            throw HookFailed(nameof(OnReceive), e);
        }
        // The hook may have ended the request (an abort) and with it the file.
        if (_file is not { } file)
            return;
        try
        {
            file.Write(chunk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw WriteFailed(e);
        }
        _taken += chunk.Length;
        Interlocked.Add(ref _length, chunk.Length);
    }

    private void CloseFile()
    {
        if (_file is not { } file)
            return;
        _file = null;
        try
        {
            // A write that failed part-way may have left more than was counted.
            if (file.CanSeek)
                Interlocked.Exchange(ref _length, file.Length);
        }
        catch (IOException)
        {
        }
        file.Dispose();
    }

    private DownloadBodyException WriteFailed(Exception e)
    {
        _writeError = e;
        return new DownloadBodyException($"Cannot write {Path}: {e.Message}", e);
    }

    private static DownloadBodyException HookFailed(string name, Exception e) =>
        new($"{name} failed: {e.GetType().Name}: {e.Message}", e);
}
