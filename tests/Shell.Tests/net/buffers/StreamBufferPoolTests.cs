/*
 * Checks the shared pool of byte arrays and streams, the stream buffer's read and write guards,
 * and the byte layout of the writer helpers. The pool is static and outlives each test, so tests
 * compare its count with an earlier reading or fill it to a known level. Arrays and streams taken
 * from it are handed back through RecycleBuffer and RecycleStream.
 */
using CustomDataStruct;
using Networks;

namespace Shell.Tests.Net;

public class StreamBufferPoolTests
{
    /// <summary>
    /// The calls are wrapped in actions so that they throw inside the assertion and not while the
    /// rows are built. The text names the failing row.
    /// </summary>
    public static TheoryData<string, Action> SizeNotPositive => new()
    {
        { "GetBuffer(0)", () => StreamBufferPool.GetBuffer(0) },
        { "GetBuffer(-1)", () => StreamBufferPool.GetBuffer(-1) },
        { "GetStream(0)", () => StreamBufferPool.GetStream(0, true, true) },
        { "GetStream(-1)", () => StreamBufferPool.GetStream(-1, true, true) },
        { "new StreamBuffer(0)", () => new StreamBuffer(0, true, true).Dispose() },
        { "new HjTcpNetwork(1024, 0)", () => new HjTcpNetwork(1024, 0).Dispose() },
    };

    // Scripts and the log show the message as it is: nothing may be appended to it.
    [Theory]
    [MemberData(nameof(SizeNotPositive))]
    public void SizeZeroOrLess_ThrowsWithExactlyTheMessage(string call, Action action)
    {
        var e = Assert.Throws<ArgumentException>(action);
        // Compares the whole message, because an ArgumentException made with a parameter name
        // would add that name to it.
        Assert.True(e.Message == "expectedSize must > 0!", call + " said: " + e.Message);
    }

    [Fact]
    public void RecycleBuffer_ReturnsTheSameArrayZeroed_AndIgnoresEmptyArrays()
    {
        var size = 7919;
        var array = StreamBufferPool.GetBuffer(size);
        // Dirties one byte, so that the zero read at the end proves the array was cleared on its
        // way through the pool.
        array[3] = 42;
        StreamBufferPool.RecycleBuffer(array);
        var count = StreamBufferPool.BufferCount;
        StreamBufferPool.RecycleBuffer([]);
        StreamBufferPool.RecycleBuffer(null);
        // An empty array and null are both accepted without an exception and leave the count as it
        // was.
        Assert.Equal(count, StreamBufferPool.BufferCount);
        var again = StreamBufferPool.GetBuffer(size);
        Assert.Same(array, again);
        Assert.Equal(0, again[3]);
    }

    [Fact]
    public void RecycleBuffer_PoolFull_DropsTheArray()
    {
        // The pool is process-wide: fill it from wherever it stands to one above the limit.
        var pooled = new List<byte[]>();
        // An array is still taken in when the count equals the limit, so the loop ends at the
        // limit plus one. From there on the pool refuses more.
        while (StreamBufferPool.BufferCount <= StreamBufferPool.BUFFER_POOL_SIZE)
        {
            var array = new byte[7907];
            pooled.Add(array);
            StreamBufferPool.RecycleBuffer(array);
        }
        Assert.Equal(StreamBufferPool.BUFFER_POOL_SIZE + 1, StreamBufferPool.BufferCount);
        var dropped = new byte[7907];
        StreamBufferPool.RecycleBuffer(dropped);
        Assert.Equal(StreamBufferPool.BUFFER_POOL_SIZE + 1, StreamBufferPool.BufferCount);
        var taken = pooled.Select(_ => StreamBufferPool.GetBuffer(7907)).ToList();
        Assert.Equal(pooled, taken);
        // After all pooled arrays are taken out again, a further request must not give the refused
        // one.
        Assert.NotSame(dropped, StreamBufferPool.GetBuffer(7907));
    }

    [Fact]
    public void DeepCopy_Cases()
    {
        // Null stays null and an empty array stays empty; otherwise the result is a new array with
        // equal content.
        Assert.Null(StreamBufferPool.DeepCopy(null));
        Assert.Empty(StreamBufferPool.DeepCopy([])!);
        byte[] source = [1, 2, 3];
        var copy = StreamBufferPool.DeepCopy(source)!;
        Assert.NotSame(source, copy);
        Assert.Equal(source, copy);
    }

    [Fact]
    public void StreamBuffer_FlagsGuardTheStreams()
    {
        using var buffer = new StreamBuffer(8, false, false);
        Assert.Equal("The stream buffer can not read and can not write!", Assert.Throws<InvalidOperationException>(() => buffer.memStream).Message);
        // The first flag allows writing and the second reading: (false, true) makes the writer
        // throw, (true, false) the reader. With both off, even the underlying stream is refused.
        buffer.SetOperate(false, true);
        Assert.Equal("The stream buffer can not write!", Assert.Throws<InvalidOperationException>(() => buffer.binaryWriter).Message);
        buffer.SetOperate(true, false);
        Assert.Equal("The stream buffer can not read!", Assert.Throws<InvalidOperationException>(() => buffer.binaryReader).Message);
        Assert.Throws<ArgumentException>(() => new StreamBuffer(0, true, true));
    }

    [Fact]
    public void BinaryWriterExtentions_WriteLittleEndianAndPrefixedText()
    {
        var buffer = StreamBufferPool.GetStream(32, true, true);
        var writer = buffer.binaryWriter;
        writer.WriteInt(0x01020304);
        writer.WriteUShort(0xBEEF);
        writer.WriteString("路");
        writer.WriteBool(true);
        writer.Flush();
        // Four bytes for the int, two for the ushort, four for the text and one for the bool make
        // eleven. The text's prefix counts UTF-8 bytes, not characters: one character, three
        // bytes, prefix 03.
        Assert.Equal(11, buffer.Position());
        Assert.Equal("04 03 02 01 EF BE 03 E8 B7 AF 01", Hex.Of(buffer.GetBuffer().AsSpan(0, 11)));
        // A separate array that the caller owns, so it is recycled on its own, apart from the
        // stream.
        var copy = buffer.ToArray(0, 4);
        Assert.Equal(4, copy.Length);
        StreamBufferPool.RecycleBuffer(copy);
        StreamBufferPool.RecycleStream(buffer);
        // Recycling clears the stream's bytes and rewinds it, so the next user does not meet old
        // data.
        Assert.Equal(0, buffer.GetBuffer()[0]);
        Assert.Equal(0, buffer.Position());
    }
}
