/*
 * Runs HjTcpNetwork against loopback servers and checks the connect, payload and close events it
 * reports. Events are delivered while a test pumps UpdateNetwork, usually through Wait.Until, and
 * land in _connects, _closes and _payloads. RawPeer lets a test dictate the exact bytes and the
 * moment of closing, and an echoing GameServer returns what was sent. Result 0 means connected;
 * negative results tell how an attempt or a connection ended.
 */
using Networks;
using Shell.Tools.GameServer;

namespace Shell.Tests.Net;

public sealed class HjTcpNetworkTests : IDisposable
{
    private readonly NetLogCapture _log = new();
    private readonly List<(int Result, string Msg)> _connects = [];
    private readonly List<(int Result, string Msg)> _closes = [];
    private readonly List<byte[]> _payloads = [];
    private readonly HjTcpNetwork _channel;

    public HjTcpNetworkTests()
    {
        // 64 is the size of the receive buffer, length bytes included. The frame tests depend on
        // it: 4 + 60 fits, 4 + 61 does not.
        _channel = new HjTcpNetwork(1024, 64)
        {
            OnConnect = (_, result, msg) => _connects.Add((result, msg)),
            OnClosed = (_, result, msg) => _closes.Add((result, msg)),
            // Payload arrays go back to the pool after the callback: keep copies.
            ReceivePkgHandle = payload => _payloads.Add((byte[])payload.Clone()),
        };
    }

    public void Dispose()
    {
        // The channel goes first, so that the log capture is still in place while it shuts down.
        _channel.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Returns on a failed connect too, so the caller checks the result. _connects must be empty
    /// beforehand, or the wait ends at once on an old event.
    /// </summary>
    private void ConnectTo(int port)
    {
        _channel.SetHostPort("127.0.0.1", port);
        _channel.Connect();
        Wait.Until(() => _connects.Count > 0, _channel.UpdateNetwork, "the connect");
    }

    [Fact]
    public void Connect_DeliversZeroAndTheText()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        Assert.Equal((0, "Connect successfully"), _connects.Single());
        Assert.True(_channel.IsConnect());
    }

    [Fact]
    public void Connect_Refused_DeliversMinusFour()
    {
        int port;
        // Borrows a free port and closes its listener again, so that nothing listens there and the
        // connect is refused.
        using (var peer = new RawPeer())
            port = peer.Port;
        ConnectTo(port);
        Assert.Equal(-4, _connects.Single().Result);
        Assert.False(_channel.IsConnect());
    }

    [Fact]
    public void Receive_FramesSplitAndJoined_AreDeliveredWholeInOrder()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        var first = RawPeer.Frame(10, 1);
        byte[] joined = [.. RawPeer.Frame(3, 2), .. RawPeer.Frame(0x01, 3)];
        // The first cut falls inside the length, the second inside the payload, and the last write
        // holds two whole frames.
        peer.Write(first[..2], first[2..7], first[7..], joined);
        Wait.Until(() => _payloads.Count == 3, _channel.UpdateNetwork);
        Assert.Equal([10, 3, 1], _payloads.Select(p => p.Length));
        Assert.Equal([1, 2, 3], _payloads.Select(p => p[0]));
    }

    [Fact]
    public void Receive_FrameAsLongAsTheBuffer_IsDelivered()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        peer.Write(RawPeer.Frame(60, 7));
        Wait.Until(() => _payloads.Count == 1, _channel.UpdateNetwork);
        Assert.Equal(60, _payloads[0].Length);
        Assert.True(_channel.IsConnect());
    }

    [Fact]
    public void Receive_FrameOneByteLongerThanTheBuffer_ClosesWithTheBufferSize()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        // With its length the frame takes 65 bytes, so it could never become complete in the
        // buffer. The channel closes instead of waiting for the rest.
        peer.Write(RawPeer.Frame(61, 7));
        Wait.Until(() => _closes.Count == 1, _channel.UpdateNetwork);
        Assert.Equal((-4, "Receive from sever no enough buff size:64"), _closes[0]);
        Assert.Empty(_payloads);
        Assert.False(_channel.IsConnect());
    }

    [Fact]
    public void Receive_ServerCloses_DeliversMinusThree()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        // An orderly close by the peer shows up as a receive of zero bytes, reported as -3.
        peer.CloseConnection();
        Wait.Until(() => _closes.Count == 1, _channel.UpdateNetwork);
        Assert.Equal((-3, "receive from server 0 bytes,closed it"), _closes[0]);
        Assert.False(_channel.IsConnect());
    }

    [Fact]
    public void Close_Connected_DeliversOnlyMinusFive_AndWithoutSocketDoesNothing()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        _channel.Close();
        _channel.UpdateNetwork();
        // A local close gives -5 alone; the receive side ending because of it must not add an
        // event of its own.
        Assert.Equal([(-5, "Disconnected!")], _closes);
        Assert.Null(_channel.ClientSocket);
        _channel.Close();
        _channel.UpdateNetwork();
        Assert.Single(_closes);
    }

    [Fact]
    public void SendMessage_ArrayIsZeroedOnceSent()
    {
        using var server = new GameServer(new GameServerOptions { RawEcho = true });
        server.Start();
        ConnectTo(server.Port);
        // SendMessage clears the caller's own array after sending, so an array must not be reused
        // or read once handed over.
        var frame = RawPeer.Frame(5, 9);
        _channel.SendMessage(frame);
        Wait.Until(() => _payloads.Count == 1, _channel.UpdateNetwork, "the echo");
        Assert.Equal([9, 9, 9, 9, 9], _payloads[0]);
        Assert.All(frame, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Both rows end the receive side, but with a frame that is too long the socket stays open,
    /// while in the other the peer has closed it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SendMessage_AfterTheReceiveSideEnded_IsDroppedAndTheSendThreadSleepsUntilDisposed(bool frameTooLong)
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        if (frameTooLong)
            peer.Write(RawPeer.Frame(61, 7));
        else
            peer.CloseConnection();
        Wait.Until(() => _closes.Count == 1, _channel.UpdateNetwork, "the end of the connection");
        // Taken before Dispose, so that the same thread can be checked afterwards.
        var sendThread = _channel.SendThreadForTests!;

        // Baseline for the wake-ups: only those caused by the three frames below may be added.
        var wakeUps = _channel.SendWakeUps;
        var frames = Enumerable.Range(1, 3).Select(i => RawPeer.Frame(4, (byte)i)).ToList();
        foreach (var frame in frames)
            _channel.SendMessage(frame);
        Thread.Sleep(200);

        // A spinning loop passes millions of times meanwhile; a sleeping one not at all.
        Assert.InRange(_channel.SendWakeUps - wakeUps, 0, 2);
        // Dropped frames are zeroed just like sent ones, so a cleared array does not prove that it
        // was sent.
        Assert.All(frames, frame => Assert.All(frame, b => Assert.Equal(0, b)));
        if (frameTooLong)
        {
            // The socket is still open, but nothing more goes out on it.
            peer.Accepted.ReceiveTimeout = 300;
            // The peer reads with a time limit, so silence shows as TimedOut; any byte sent would
            // make Receive return and fail the test.
            var ex = Assert.Throws<System.Net.Sockets.SocketException>(() => peer.Accepted.Receive(new byte[16]));
            Assert.Equal(System.Net.Sockets.SocketError.TimedOut, ex.SocketErrorCode);
        }
        Assert.True(sendThread.IsAlive);

        _channel.Dispose();
        // Checked right after Dispose, which therefore has to wait for the thread to end rather
        // than merely signal it.
        Assert.False(sendThread.IsAlive);
        Assert.False(_channel.SocketReadyIsSet);

        // The next connection sends as usual.
        using var server = new GameServer(new GameServerOptions { RawEcho = true });
        server.Start();
        // The event of the first connect would otherwise satisfy the wait in ConnectTo before the
        // new connection is up.
        _connects.Clear();
        ConnectTo(server.Port);
        _channel.SendMessage(RawPeer.Frame(2, 5));
        Wait.Until(() => _payloads.Count == 1, _channel.UpdateNetwork, "the echo");
        Assert.Equal([5, 5], _payloads[0]);
    }

    [Fact]
    public void UpdateNetwork_HandlerThrows_IsLoggedAndTheChannelGoesOn()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        // The exception must cost only this one payload: the connection stays open and the next
        // frame reaches the new handler.
        _channel.ReceivePkgHandle = _ => throw new InvalidOperationException("boom");
        peer.Write(RawPeer.Frame(1, 1));
        Wait.Until(() => _log.Lines.Any(l => l.EndsWith("Got the fucking exception :boom", StringComparison.Ordinal)), _channel.UpdateNetwork);
        _channel.ReceivePkgHandle = payload => _payloads.Add((byte[])payload.Clone());
        peer.Write(RawPeer.Frame(1, 2));
        Wait.Until(() => _payloads.Count == 1, _channel.UpdateNetwork);
        Assert.Equal(2, _payloads[0][0]);
    }

    [Fact]
    public void UpdateNetwork_ConnectInsideOnClosed_DeliversItsEventsInTheSamePass()
    {
        using var peer = new RawPeer();
        ConnectTo(peer.Port);
        var reconnected = false;
        _channel.OnClosed = (sender, result, msg) =>
        {
            _closes.Add((result, msg));
            // The connect below raises another close event, which calls this handler again; the
            // flag stops it from connecting each time.
            if (!reconnected)
            {
                reconnected = true;
                sender.SetHostPort("127.0.0.1", 1);
                sender.Connect();
            }
        };
        peer.CloseConnection();
        // The wait ends as soon as _closes has an entry, so -5 can be there only if the pass that
        // delivered -3 delivered it too.
        Wait.Until(() => _closes.Count > 0, _channel.UpdateNetwork);
        // Connect closed the dead socket first (−5) within the same pass.
        Assert.Equal([-3, -5], _closes.Select(c => c.Result));
    }
}
