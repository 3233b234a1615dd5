namespace Quarn.Logging;

/// <summary>
/// Lines waiting for the writer, in fixed-size chunks that are reused and small enough for the
/// normal heap, so a flood of lines never makes a producer copy or allocate a large buffer.
/// </summary>
internal sealed class LogQueue
{
    private const int ChunkSize = 2048; // 2048 × 32 bytes stays below the large-object heap
    private const int PoolLimit = 16;

    private readonly Lock _lock = new();
    private readonly Stack<LogEntry[]> _pool = new();
    private readonly List<(LogEntry[] Chunk, int Count)> _full = [];
    private LogEntry[] _current = new LogEntry[ChunkSize];
    private int _currentCount;

    public bool IsEmpty
    {
        get
        {
            lock (_lock)
            {
                return _currentCount == 0 && _full.Count == 0;
            }
        }
    }

    public void Add(in LogEntry entry)
    {
        lock (_lock)
        {
            if (_currentCount == ChunkSize)
            {
                _full.Add((_current, ChunkSize));
                _current = _pool.Count > 0 ? _pool.Pop() : new LogEntry[ChunkSize];
                _currentCount = 0;
            }
            _current[_currentCount++] = entry;
        }
    }

    /// <summary>Moves every queued chunk, in order, into <paramref name="into"/>.</summary>
    public void TakeAll(List<(LogEntry[] Chunk, int Count)> into)
    {
        lock (_lock)
        {
            into.AddRange(_full);
            _full.Clear();
            if (_currentCount > 0)
            {
                into.Add((_current, _currentCount));
                _current = _pool.Count > 0 ? _pool.Pop() : new LogEntry[ChunkSize];
                _currentCount = 0;
            }
        }
    }

    /// <summary>Takes written (cleared) chunks back; a one-off flood does not pin its memory forever.</summary>
    public void Recycle(List<(LogEntry[] Chunk, int Count)> chunks)
    {
        lock (_lock)
        {
            foreach (var (chunk, _) in chunks)
            {
                if (_pool.Count < PoolLimit)
                {
                    _pool.Push(chunk);
                }
            }
        }
    }
}
