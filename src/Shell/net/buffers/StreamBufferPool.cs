/*
 * Reuses stream buffers and byte arrays so that frequent messages need fewer allocations. A get
 * takes a queued item of exactly the wanted size or makes a new one, and a recycle clears the item
 * and queues it again. Each pool has its own lock, which also covers its counter, so the two never
 * wait on each other. Nothing tracks items that are out: whoever holds one decides whether to
 * recycle it.
 */
namespace CustomDataStruct;

/// <summary>Process-wide pools of stream buffers and byte arrays, keyed by exact size.</summary>
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = [];
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = [];
    private static int streamCount;
    private static int bufferCount;

    public static int StreamCount => Volatile.Read(ref streamCount);

    public static int BufferCount => Volatile.Read(ref bufferCount);

    /// <exception cref="ArgumentException">expectedSize is not above 0.</exception>
    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize <= 0)
            throw SizeNotPositive();
        lock (streamPool)
        {
            // Only the size has to match, so a recycled 64-byte stream serves a request for 64 but
            // not for 60; its flags from the last use are replaced below.
            if (streamPool.TryGetValue(expectedSize, out var queue) && queue.TryDequeue(out var stream))
            {
                streamCount--;
                stream.SetOperate(canWrite, canRead);
                return stream;
            }
        }
        return new StreamBuffer(expectedSize, canWrite, canRead);
    }

    /// <summary>
    /// The caller must drop its reference afterwards, since the next GetStream of this size may
    /// hand the same object to someone else.
    /// </summary>
    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream is null || stream.size == 0)
            return;
        lock (streamPool)
        {
            stream.ClearBuffer();
            stream.ResetStream();
            if (!streamPool.TryGetValue(stream.size, out var queue))
                streamPool[stream.size] = queue = new Queue<StreamBuffer>();
            queue.Enqueue(stream);
            streamCount++;
        }
    }

    /// <summary>A zeroed array of exactly that size.</summary>
    /// <exception cref="ArgumentException">expectedSize is not above 0.</exception>
    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0)
            throw SizeNotPositive();
        lock (bufferPool)
        {
            if (bufferPool.TryGetValue(expectedSize, out var queue) && queue.TryDequeue(out var buffer))
            {
                bufferCount--;
                return buffer;
            }
        }
        return new byte[expectedSize];
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer) => GetBuffer(streamBuffer, 0, streamBuffer.size);

    /// <summary>
    /// The length must be above 0, as GetBuffer rejects 0. The result is independent of the stream
    /// buffer and can go to RecycleBuffer.
    /// </summary>
    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        var buffer = GetBuffer(length);
        streamBuffer.CopyTo(buffer, start, 0, length);
        return buffer;
    }

    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes is null)
            return null;
        // Handled apart because GetBuffer throws for size 0.
        if (bytes.Length == 0)
            return [];
        var copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    // Without a parameter name: ArgumentException would append one to the message that scripts and the log show.
    internal static ArgumentException SizeNotPositive() => new("expectedSize must > 0!");

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0)
            return;
        lock (bufferPool)
        {
            // Counts arrays of all sizes together and is tested before adding: at 500 one more is
            // taken, at 501 the array is left to the garbage collector.
            if (bufferCount > BUFFER_POOL_SIZE)
                return;
            // Clearing on the way in is what lets GetBuffer return a pooled array as zeroed.
            Array.Clear(buffer);
            if (!bufferPool.TryGetValue(buffer.Length, out var queue))
                bufferPool[buffer.Length] = queue = new Queue<byte[]>();
            queue.Enqueue(buffer);
            bufferCount++;
        }
    }
}
