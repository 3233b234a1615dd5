using CustomDataStruct;

namespace Networks;

/// <summary>A locked list of byte arrays handed from one thread to another.</summary>
public sealed class MessageQueue : IDisposable
{
    private readonly object _lock = new();
    private readonly List<byte[]> mList;
    private bool mDisposed;

    public MessageQueue(int capacity = 10) => mList = new List<byte[]>(capacity);

    public bool IsDisposed
    {
        get
        {
            lock (_lock)
                return mDisposed;
        }
    }

    public void Add(byte[] o)
    {
        lock (_lock)
            mList.Add(o);
    }

    /// <summary>Appends everything queued to bytesList and empties the queue, in one locked step.</summary>
    public void MoveTo(List<byte[]> bytesList)
    {
        lock (_lock)
        {
            bytesList.AddRange(mList);
            mList.Clear();
        }
    }

    public bool Empty()
    {
        lock (_lock)
            return mList.Count == 0;
    }

    /// <summary>Returns the queued arrays to the pool; the queue keeps working afterwards.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var bytes in mList)
                StreamBufferPool.RecycleBuffer(bytes);
            mList.Clear();
            mDisposed = true;
        }
    }
}
