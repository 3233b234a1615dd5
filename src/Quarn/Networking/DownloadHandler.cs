namespace Quarn.Networking;

/// <summary>
/// Receives a response body whole in memory. Bytes arrive on the transfer thread; derived
/// handlers decode there too, and create engine objects only when the main thread asks.
/// <see cref="DownloadHandlerFile"/> replaces the in-memory receive path with a file.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    // The announced length is the server's word: up to this much is trusted up front and lands in
    // one buffer of exactly that size; beyond it the body is kept as it really arrives.
    private const int MaxUpfrontLength = 128 << 20;

    // Without a trusted length the body goes into pieces that double from here (so there are few
    // of them) up to a ceiling (so the last one wastes little), joined once when the body is read.
    private const int FirstPieceLength = 64 << 10;
    private const int MaxPieceLength = 16 << 20;

    private readonly object _gate = new();
    private readonly List<byte[]> _fullPieces = [];
    private byte[] _buffer = [];
    private int _used;
    private long _length;
    private long _expected = -1;
    private long _cap = long.MaxValue;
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
            _fullPieces.Clear();
            _buffer = [];
            _used = 0;
            _length = 0;
        }
    }

    /// <summary>Arrays made for the body so far, the joined one included; one for an announced length.</summary>
    internal int BuffersAllocated { get; private set; }

    internal void Begin(long expectedLength) => Begin(expectedLength, long.MaxValue, 0);

    // The receive path the request drives, in this order: PrepareResume before sending; once the
    // answer's head is known TakesErrorBody and CanPlaceBodyAt, then Begin; ReceiveBuffer and
    // Advance (Receive for bytes read elsewhere) per read; Close once when the request ends.

    /// <summary>Bytes already held that the request may ask the server to continue from; 0 for none.</summary>
    internal virtual long PrepareResume() => 0;

    /// <summary>Whether the body of an HTTP error status is read into this handler.</summary>
    internal virtual bool TakesErrorBody => true;

    /// <summary>Whether a body that starts at this offset of the resource can be taken.</summary>
    internal virtual bool CanPlaceBodyAt(long offset) => true;

    /// <summary>Bytes held from before this transfer, counted in the request's progress.</summary>
    internal virtual long HeldBefore => 0;

    /// <summary>
    /// Starts a body of <paramref name="expectedLength"/> bytes (-1 unknown) that begins at
    /// <paramref name="offset"/> of the resource; no more than <paramref name="maxLength"/> bytes
    /// are ever taken or allocated.
    /// </summary>
    internal virtual void Begin(long expectedLength, long maxLength, long offset)
    {
        lock (_gate)
        {
            _fullPieces.Clear();
            _used = 0;
            _length = 0;
            _expected = expectedLength;
            _cap = maxLength;
            BuffersAllocated = 0;
            // Uninitialised: every byte up to the length is written by the transfer before it is read.
            _buffer = expectedLength == 0 || maxLength == 0 ? []
                : Allocate(expectedLength is > 0 and <= MaxUpfrontLength && expectedLength <= maxLength ? (int)expectedLength : (int)Math.Min(FirstPieceLength, maxLength));
        }
    }

    /// <summary>
    /// Free room for the next read, a new piece when the current one is full; empty once a body of
    /// known length is complete, the most it may take is there, or it is sealed.
    /// </summary>
    internal virtual Memory<byte> ReceiveBuffer()
    {
        lock (_gate)
        {
            if (_sealed)
                return Memory<byte>.Empty;
            if (_used == _buffer.Length)
            {
                if ((_expected >= 0 && _length >= _expected) || _length >= _cap)
                    return Memory<byte>.Empty;
                if (_length >= Array.MaxLength)
                    throw new IOException("response body too large to keep in memory");
                if (_used > 0)
                    _fullPieces.Add(_buffer);
                // Doubles the body's room, but never past the announced rest nor what one array holds.
                var size = Math.Clamp(_length, FirstPieceLength, MaxPieceLength);
                if (_expected > _length)
                    size = Math.Min(size, _expected - _length);
                size = Math.Min(size, _cap - _length);
                _buffer = Allocate((int)Math.Min(size, Array.MaxLength - _length));
                _used = 0;
            }
            return _buffer.AsMemory(_used);
        }
    }

    /// <summary>Counts bytes a read put into <see cref="ReceiveBuffer"/>.</summary>
    internal virtual void Advance(int count)
    {
        lock (_gate)
        {
            if (_sealed)
                return;
            _used += count;
            _length += count;
        }
    }

    /// <summary>Takes bytes past the announced length: from here on the length is unknown.</summary>
    internal virtual void Receive(ReadOnlySpan<byte> chunk)
    {
        while (!chunk.IsEmpty)
        {
            lock (_gate)
                _expected = -1;
            var room = ReceiveBuffer().Span;
            if (room.IsEmpty)
                return;
            var n = Math.Min(room.Length, chunk.Length);
            chunk[..n].CopyTo(room);
            Advance(n);
            chunk = chunk[n..];
        }
    }

    /// <summary>Decodes a successful body; returns the error text when it does not decode.</summary>
    internal string? DecodeBody()
    {
        DecodeError = Decode(TrimmedBody());
        return DecodeError;
    }

    /// <summary>Seals the body: nothing more is received, <see cref="IsDone"/> turns true.</summary>
    internal void Seal() => Close(true);

    /// <summary>Ends the body once the request ends (<paramref name="succeeded"/> tells how); then seals it.</summary>
    internal virtual void Close(bool succeeded)
    {
        lock (_gate)
            _sealed = true;
        _done = true;
    }

    private byte[] Allocate(int length)
    {
        BuffersAllocated++;
        return GC.AllocateUninitializedArray<byte>(length);
    }

    // The one copy a body may take: pieces joined, or a body shorter than announced cut to size.
    private byte[] TrimmedBody()
    {
        lock (_gate)
        {
            if (_fullPieces.Count == 0 && _buffer.Length == _used)
                return _buffer;
            var whole = Allocate((int)_length);
            var offset = 0;
            foreach (var piece in _fullPieces)
            {
                piece.CopyTo(whole, offset);
                offset += piece.Length;
            }
            _buffer.AsSpan(0, _used).CopyTo(whole.AsSpan(offset));
            _fullPieces.Clear();
            _buffer = whole;
            _used = whole.Length;
            return whole;
        }
    }
}
