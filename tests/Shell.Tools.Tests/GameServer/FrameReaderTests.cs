/*
 * Pins how FrameReader.ReadAsync gathers a body of a declared length behind a head already read:
 * memory must follow the bytes that arrive rather than the length claimed, and the read must stop
 * exactly at the end of the frame.
 */
using Shell.Tools.GameServer;

namespace Shell.Tools.Tests.GameServer;

public sealed class FrameReaderTests
{
    /// <summary>Hands out at most a few bytes per read, as a slow peer does.</summary>
    private sealed class TrickleStream(byte[] bytes, int perRead) : MemoryStream(bytes)
    {
        /// <summary>
        /// The Min keeps the slice valid when the caller's buffer is smaller than perRead.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(perRead, buffer.Length)], cancellationToken);
    }

    [Fact]
    public void DeclaredLengthNeverSent_FailsWithoutAllocatingIt()
    {
        using var stream = new MemoryStream(new byte[100]);
        // The reads complete at once, on this thread, so its allocation count is exact.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = FrameReader.ReadAsync(stream, ReadOnlyMemory<byte>.Empty, 0xFFFFFF, CancellationToken.None);
        Assert.True(read.IsCompleted);
        Assert.IsType<EndOfStreamException>(read.Exception?.InnerException);
        // 0xFFFFFF declares 16,777,215 bytes and 100 arrive. The 256 KiB ceiling leaves room for a
        // first buffer and the exception, not for an array of the declared size.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 256 * 1024);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(FrameReader.InitialSize, 7)]
    [InlineData(FrameReader.InitialSize + 1, 4096)]
    [InlineData((5 * FrameReader.InitialSize) + 123, 1000)]
    public async Task FrameArrivingInPieces_ReadWholeAfterItsHead(int length, int perRead)
    {
        var body = new byte[length];
        // Seeded with the length, so a failing row repeats with the same bytes.
        new Random(length).NextBytes(body);
        using var stream = new TrickleStream([.. body, 1, 2, 3], perRead);
        byte[] head = [9, 8, 7, 6];
        var frame = await FrameReader.ReadAsync(stream, head, length, CancellationToken.None);
        Assert.Equal([.. head, .. body], frame);
        Assert.Equal(length, stream.Position); // nothing read past the frame
    }
}
