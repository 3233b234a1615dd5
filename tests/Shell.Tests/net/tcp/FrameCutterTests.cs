/*
 * Feeds chunks of bytes to HjNetworkBase.DoReceive and checks which frames it cuts from the
 * stream. A frame is a four-byte length and that many payload bytes; the queue receives the
 * payload alone. Arrive plays the socket by appending each chunk behind the bytes still waiting.
 */
using CustomDataStruct;
using Networks;

namespace Shell.Tests.Net;

public sealed class FrameCutterTests : IDisposable
{
    private readonly NetLogCapture _log = new();
    private readonly StreamBuffer _buffer = new(32, false, true);
    private readonly MessageQueue _queue = new();
    /// <summary>
    /// Count of waiting bytes at the front of _buffer, and so the offset for the next chunk;
    /// DoReceive lowers it as it cuts frames.
    /// </summary>
    private int _buffered;

    public void Dispose()
    {
        _queue.Dispose();
        _buffer.Dispose();
        _log.Dispose();
    }

    private List<byte[]> Arrive(params byte[][] chunks)
    {
        foreach (var chunk in chunks)
        {
            _buffer.CopyFrom(chunk, 0, _buffered, chunk.Length);
            _buffered += chunk.Length;
            HjNetworkBase.DoReceive(_buffer, ref _buffered, _queue);
        }
        var cut = new List<byte[]>();
        _queue.MoveTo(cut);
        return cut;
    }

    [Fact]
    public void DoReceive_PartialFrame_WaitsWithoutRereadingEarlierBytes()
    {
        var frame = RawPeer.Frame(10, 5);
        // The ten bytes kept are the length and six of the ten payload bytes; they must move to
        // the front once the first frame is gone.
        var cut = Arrive([.. RawPeer.Frame(2, 1), .. frame[..10]]);
        Assert.Single(cut);
        Assert.Equal(10, _buffered);
        Assert.Equal(frame[..10], _buffer.GetBuffer()[..10]);
        cut = Arrive(frame[10..]);
        Assert.Equal(Enumerable.Repeat((byte)5, 10), Assert.Single(cut));
        Assert.Equal(0, _buffered);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void DoReceive_LengthNotAboveZero_StaysAndIsLogged(int length)
    {
        var bad = BitConverter.GetBytes(length);
        var cut = Arrive([.. RawPeer.Frame(1, 7), .. bad]);
        // The good frame before it leaves the buffer and is not cut a second time.
        Assert.Single(cut);
        Assert.Equal(4, _buffered);
        Assert.Empty(Arrive([1]));
        Assert.Contains(_log.Lines, l => l.Contains("Tcp receive package err : expectedSize must > 0!", StringComparison.Ordinal));
    }

    [Fact]
    public void DoReceive_HugeLength_WaitsInsteadOfOverflowing()
    {
        // int.MaxValue plus the four length bytes would wrap to a negative int, which any byte
        // count exceeds.
        var cut = Arrive([.. BitConverter.GetBytes(int.MaxValue), 1, 2]);
        Assert.Empty(cut);
        Assert.Equal(6, _buffered);
    }
}
