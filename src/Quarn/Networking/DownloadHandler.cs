namespace Quarn.Networking;

/// <summary>
/// Receives a response body whole in memory. Bytes arrive on the transfer thread; derived
/// handlers decode there too, and create engine objects only when the main thread asks.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private const int MaxUpfrontLength = 64 << 20;

    // Without an announced length the buffer starts here and doubles as bytes arrive.
    private const int UnknownLengthStart = 64 << 10;

    private readonly object _gate = new();
    private byte[] _buffer = [];
    private int _length;
    private bool _sealed;
    private volatile bool _done;

    /// <summary>True once the body is complete (also after a failed or aborted request).</summary>
    public bool IsDone => _done;

    /// <summary>The body as received; empty until done.</summary>
    public byte[] Data => _done ? TrimmedBody() : [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); empty until done.</summary>
    public string Text
    {
        get
        {
            var data = Data;
            var span = data.AsSpan();
            if (span.StartsWith("\uFEFF"u8))
                span = span[3..];
            return System.Text.Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>Why decoding failed, or null.</summary>
    public string? DecodeError { get; private set; }

    /// <summary>Called on the transfer thread with the whole body of a successful response.</summary>
    protected virtual string? Decode(byte[] body) => null;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        lock (_gate)
        {
            _sealed = true;
            _buffer = [];
            _length = 0;
        }
    }

    internal void Begin(long expectedLength)
    {
        lock (_gate)
        {
            _length = 0;
            // Uninitialised: every byte up to the length is written by the transfer before it is read.
            // The announced length is the server's word: only this much is trusted up front, the
            // rest is grown into as bytes really arrive.
            _buffer = GC.AllocateUninitializedArray<byte>(expectedLength > 0 ? (int)Math.Min(expectedLength, MaxUpfrontLength) : UnknownLengthStart);
        }
    }

    /// <summary>
    /// Free room at the end of the body for the next read, grown when full; empty once a body
    /// of known length is complete.
    /// </summary>
    internal Memory<byte> ReceiveBuffer(long expectedLength)
    {
        lock (_gate)
        {
            if (_sealed)
                return Memory<byte>.Empty;
            if (_length == _buffer.Length)
            {
                if (expectedLength > 0 && _length >= expectedLength)
                    return Memory<byte>.Empty;
                if (_buffer.Length >= Array.MaxLength)
                    throw new IOException("response body too large to keep in memory");
                var size = Math.Min(Array.MaxLength, _buffer.Length * 2L);
                if (expectedLength > _buffer.Length && expectedLength < size)
                    size = expectedLength;
                var grown = GC.AllocateUninitializedArray<byte>((int)size);
                _buffer.AsSpan(0, _length).CopyTo(grown);
                _buffer = grown;
            }
            return _buffer.AsMemory(_length);
        }
    }

    /// <summary>Counts bytes a read put into <see cref="ReceiveBuffer"/>.</summary>
    internal void Advance(int count)
    {
        lock (_gate)
        {
            if (!_sealed)
                _length += count;
        }
    }

    internal void Receive(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            if (_sealed)
                return;
            if (_length + (long)chunk.Length > Array.MaxLength)
                throw new IOException("response body too large to keep in memory");
            if (_length + chunk.Length > _buffer.Length)
                Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, Math.Max(_buffer.Length * 2L, _length + (long)chunk.Length)));
            chunk.CopyTo(_buffer.AsSpan(_length));
            _length += chunk.Length;
        }
    }

    /// <summary>Decodes a successful body; returns the error text when it does not decode.</summary>
    internal string? DecodeBody()
    {
        DecodeError = Decode(TrimmedBody());
        return DecodeError;
    }

    /// <summary>Seals the body: nothing more is received, <see cref="IsDone"/> turns true.</summary>
    internal void Seal()
    {
        lock (_gate)
            _sealed = true;
        _done = true;
    }

    private byte[] TrimmedBody()
    {
        lock (_gate)
        {
            if (_buffer.Length != _length)
                _buffer = _buffer.AsSpan(0, _length).ToArray();
            return _buffer;
        }
    }
}
