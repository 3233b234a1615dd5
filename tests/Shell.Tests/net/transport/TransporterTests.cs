/*
 * Feeds raw bytes to Transporter.processBytes and checks how packages are put together from them.
 * A partial header or body is kept between calls, and each finished package is queued whole,
 * header included. Update then hands queued packages to the processor, at most five per call, so
 * nothing reaches _processed before a test calls it. Feed cuts a stream into pieces as separate
 * receives would.
 */
using Session.Client;

namespace Shell.Tests.Net;

public class TransporterTests
{
    /// <summary>
    /// Entries hold header and body, so the body starts at index 4.
    /// </summary>
    private readonly List<byte[]> _processed = [];

    private Transporter Make() => new(_processed.Add);

    private static byte[] Package(int bodyLength, byte fill = 0xAB)
    {
        var body = new byte[bodyLength];
        Array.Fill(body, fill);
        return PackageProtocol.encode(PackageType.PKG_DATA, body);
    }

    /// <summary>
    /// The pieces are lengths, not offsets, and each must fit in BufferSize. They may add up to
    /// less than the stream; the rest is then not fed.
    /// </summary>
    private static void Feed(Transporter transporter, byte[] stream, params int[] pieces)
    {
        var offset = 0;
        foreach (var piece in pieces)
        {
            // Each piece lands at the start of the receive buffer, as a receive would put it.
            var buffer = new byte[StateObject.BufferSize];
            Buffer.BlockCopy(stream, offset, buffer, 0, piece);
            transporter.processBytes(buffer, 0, piece);
            offset += piece;
        }
    }

    [Fact]
    public void ProcessBytes_HeartbeatAlone_IsQueuedAtOnce()
    {
        var transporter = Make();
        // With no body to wait for, the package is complete after its fourth header byte, and the
        // state returns to reading a header.
        Feed(transporter, PackageProtocol.encode(PackageType.PKG_HEARTBEAT), 4);
        Assert.Equal(1, transporter.QueuedCount);
        Assert.Equal(TransportState.readHead, transporter.State);
    }

    [Fact]
    public void ProcessBytes_PackageOverThreeReceives_IsQueuedOnceAfterTheThird()
    {
        var transporter = Make();
        // 2996 body bytes and the header make 3000, fed as 1024 + 1024 + 952.
        var package = Package(2996);
        Feed(transporter, package, 1024, 1024);
        Assert.Equal(0, transporter.QueuedCount);
        Feed(transporter, package[2048..], 952);
        transporter.Update();
        Assert.Equal(package, Assert.Single(_processed));
    }

    [Fact]
    public void ProcessBytes_TwoPackagesAndAPartialHeader_KeepsTheHeaderBytes()
    {
        var transporter = Make();
        var third = Package(300, 3);
        byte[] stream = [.. Package(10, 1), .. Package(0, 2), .. third];
        // 14 bytes are the first package, 4 the second, which is a bare header, and 2 the start of
        // the third package's header.
        Feed(transporter, stream, 14 + 4 + 2);
        Assert.Equal(2, transporter.QueuedCount);
        Feed(transporter, third[2..], third.Length - 2);
        transporter.Update();
        Assert.Equal(3, _processed.Count);
        Assert.Equal(third, _processed[2]);
        Assert.Equal(4, _processed[1].Length);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    public void ProcessBytes_HeaderSplit_ReadsTheRightLength(int first, int second)
    {
        var transporter = Make();
        // The length bytes are 00 02 03, so losing or swapping one at the split would give another
        // length. The three rows split the header at each inner position.
        var package = Package(0x0203);
        Feed(transporter, package, first, second, package.Length - 4);
        transporter.Update();
        Assert.Equal(package, Assert.Single(_processed));
    }

    [Fact]
    public void ProcessBytes_OneByteAtATime_AssemblesEveryPackage()
    {
        var transporter = Make();
        byte[] stream = [.. Package(5, 1), .. Package(0, 2), .. Package(7, 3)];
        Feed(transporter, stream, Enumerable.Repeat(1, stream.Length).ToArray());
        Assert.Equal(3, transporter.QueuedCount);
    }

    [Fact]
    public void Update_TwelveQueued_HandsOverFiveFiveTwoInOrder()
    {
        var transporter = Make();
        // Each package has its index as its single body byte, which lets the order be read from
        // index 4 later.
        byte[] stream = [.. Enumerable.Range(0, 12).SelectMany(i => Package(1, (byte)i))];
        Feed(transporter, stream, stream.Length);

        var counts = new List<int>();
        for (var step = 0; step < 4; step++)
        {
            var before = _processed.Count;
            transporter.Update();
            counts.Add(_processed.Count - before);
        }
        // The fourth call finds the queue empty and does nothing.
        Assert.Equal([5, 5, 2, 0], counts);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (byte)i), _processed.Select(p => p[4]));
    }

    [Fact]
    public void Update_ProcessorThrows_LeavesTheRestForLaterSteps()
    {
        var calls = 0;
        var transporter = new Transporter(_ =>
        {
            if (++calls == 2)
                throw new InvalidOperationException("refused");
        });
        byte[] stream = [.. Package(1), .. Package(1), .. Package(1)];
        Feed(transporter, stream, stream.Length);
        Assert.Throws<InvalidOperationException>(transporter.Update);
        // The package whose processing threw has left the queue and is not offered again; only the
        // third remains.
        Assert.Equal(1, transporter.QueuedCount);
        transporter.Update();
        Assert.Equal(3, calls);
    }

    [Fact]
    public void ProcessBytes_AfterClose_IgnoresBytes()
    {
        var transporter = Make();
        var package = Package(10);
        // Six bytes are the header and two body bytes, so the close comes in the middle of a
        // package.
        Feed(transporter, package, 6);
        transporter.close();
        // These bytes would complete the package, but after close they are dropped and the state
        // stays closed.
        Feed(transporter, package[6..], package.Length - 6);
        Assert.Equal(0, transporter.QueuedCount);
        Assert.Equal(TransportState.closed, transporter.State);
    }
}
