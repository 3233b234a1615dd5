/*
 * Wraps one byte array, whose length never changes, so that the same bytes can be reached through
 * a stream, a reader, a writer or direct copies. Reader and writer sit on the single memStream and
 * so share its position. The two flags are checked when a stream, reader or writer is asked for,
 * not by CopyFrom, CopyTo or GetBuffer. StreamBufferPool hands instances out and resets them
 * between uses.
 */
namespace CustomDataStruct;

/// <summary>A fixed byte array with a memory stream, reader and writer over it, made on first use.</summary>
public sealed class StreamBuffer : IDisposable
{
    private readonly byte[] mBuffer;
    private MemoryStream? mMemStream;
    private BinaryReader? mBinaryReader;
    private BinaryWriter? mBinaryWriter;

    public bool canWrite;
    public bool canRead;

    /// <exception cref="ArgumentException">bufferSize is not above 0.</exception>
    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize <= 0)
            throw StreamBufferPool.SizeNotPositive();
        mBuffer = new byte[bufferSize];
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    public int size => mBuffer.Length;

    public MemoryStream memStream
    {
        get
        {
            if (!canRead && !canWrite)
                throw new InvalidOperationException("The stream buffer can not read and can not write!");
            // Works on mBuffer itself, so writes show in GetBuffer at once; the stream cannot
            // grow, and writing past the array's end throws NotSupportedException.
            return mMemStream ??= new MemoryStream(mBuffer, 0, mBuffer.Length, true, true);
        }
    }

    public BinaryReader binaryReader => canRead
        ? mBinaryReader ??= new BinaryReader(memStream)
        : throw new InvalidOperationException("The stream buffer can not read!");

    public BinaryWriter binaryWriter => canWrite
        ? mBinaryWriter ??= new BinaryWriter(memStream)
        : throw new InvalidOperationException("The stream buffer can not write!");

    /// <summary>
    /// A reader or writer already made stays cached; turning its flag off only blocks access until
    /// it is turned on again.
    /// </summary>
    public void SetOperate(bool canWrite, bool canRead)
    {
        if (!canWrite && mBuffer.Length <= 0)
            throw new InvalidOperationException("bufferSize must > 0 when can not write");
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    /// <summary>The array itself.</summary>
    public byte[] GetBuffer() => mBuffer;

    public void CopyFrom(byte[] src, int srcOffset, int dstOffset, int length) =>
        Buffer.BlockCopy(src, srcOffset, mBuffer, dstOffset, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffset, int length) =>
        Buffer.BlockCopy(mBuffer, srcOffset, dst, dstOffset, length);

    /// <summary>
    /// Answers 0 while no stream has been made, without making one.
    /// </summary>
    public int Position() => (int)(mMemStream?.Position ?? 0);

    /// <summary>
    /// Makes the stream if needed, so it throws when both flags are off.
    /// </summary>
    public void SetPosition(int offset) => memStream.Position = offset;

    public void ResetStream()
    {
        if (mMemStream is not null)
            mMemStream.Position = 0;
    }

    public void ClearBuffer() => Array.Clear(mBuffer);

    /// <summary>A pooled copy of all bytes.</summary>
    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    /// <summary>A pooled copy of a range.</summary>
    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    /// <summary>
    /// Drops the stream objects but keeps the array; with the fields null, a later access builds
    /// new ones.
    /// </summary>
    public void Dispose()
    {
        mBinaryReader?.Dispose();
        mBinaryWriter?.Dispose();
        mMemStream?.Dispose();
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
    }
}
