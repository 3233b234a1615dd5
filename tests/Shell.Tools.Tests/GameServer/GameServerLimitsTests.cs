/*
 * Runs the game server inside the test process and checks its limits over raw sockets: the
 * connection cap, the idle time-out and the largest frame. A test sets the options through Start,
 * connects, and often completes a handshake before it probes the limit. SocketProbe.ClosedWithin
 * then tells whether the server hung up. Server and sockets are kept in fields, so teardown
 * releases them even when an assertion fails halfway.
 */
using System.Net.Sockets;
using System.Text;
using Session.Client;
using Shell.Tools.GameServer;

namespace Shell.Tools.Tests.GameServer;

public sealed class GameServerLimitsTests : IDisposable
{
    /// <summary>
    /// An upper bound, not a pause: ClosedWithin returns as soon as the close is seen, so only a
    /// failing test waits this long.
    /// </summary>
    private static readonly TimeSpan s_closedWithin = TimeSpan.FromSeconds(10);

    private readonly List<Socket> _sockets = [];
    private Shell.Tools.GameServer.GameServer? _server;

    public void Dispose()
    {
        foreach (var socket in _sockets)
            socket.Dispose();
        _server?.Dispose();
    }

    /// <summary>
    /// The options are set before the server is constructed, and Port is read only after Start.
    /// </summary>
    private int Start(Action<GameServerOptions> configure)
    {
        var options = new GameServerOptions();
        configure(options);
        _server = new Shell.Tools.GameServer.GameServer(options);
        _server.Start();
        return _server.Port;
    }

    private Socket Connect(int port)
    {
        var socket = SocketProbe.Connect(port);
        _sockets.Add(socket);
        return socket;
    }

    /// <summary>
    /// Reads the reply to its last byte, in a loop because TCP may deliver it in pieces. Body bytes
    /// left unread would be taken for the header of the next package, for example in
    /// HeartbeatAnswered.
    /// </summary>
    private static void Handshake(Socket socket)
    {
        socket.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes("""{"sys":{},"user":{}}""")));
        var header = new byte[4];
        socket.ReceiveTimeout = 10_000;
        Assert.Equal(4, socket.Receive(header));
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, header[0]);
        var body = new byte[PackageProtocol.BodyLength(header)];
        for (var read = 0; read < body.Length;)
            read += socket.Receive(body, read, body.Length - read, SocketFlags.None);
    }

    private static bool HeartbeatAnswered(Socket socket)
    {
        socket.Send(PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
        var header = new byte[4];
        socket.ReceiveTimeout = 10_000;
        return socket.Receive(header) == 4 && header[0] == (byte)PackageType.PKG_HEARTBEAT;
    }

    [Fact]
    public void ConnectionsOverTheCap_ClosedAtOnce_TheOpenOnesKeepWorking_AndAFreedSlotIsReused()
    {
        var port = Start(o => o.MaxConnections = 3);
        // Completed handshakes prove that the server itself has taken these three, filling the
        // cap; a bare connect can succeed while still waiting in the kernel's queue.
        var held = Enumerable.Range(0, 3).Select(_ => Connect(port)).ToList();
        foreach (var socket in held)
            Handshake(socket);
        for (var i = 0; i < 20; i++)
            Assert.True(SocketProbe.ClosedWithin(Connect(port), s_closedWithin), $"connection {i} over the cap stayed open");
        Assert.All(held, s => Assert.True(HeartbeatAnswered(s)));

        held[0].Dispose();
        var deadline = DateTime.UtcNow + s_closedWithin;
        // The server notices the closed socket some time after the Dispose, so the test waits for
        // the count to fall to 2. Connecting sooner could still meet a full cap. If the deadline
        // passes, the handshake below decides the test.
        while (_server!.OpenConnectionCount > 2 && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Handshake(Connect(port));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConnectionWithoutHandshakeOrFrame_ClosedAfterTheIdleTimeout(bool rawEcho)
    {
        var port = Start(o =>
        {
            o.RawEcho = rawEcho;
            o.IdleTimeout = TimeSpan.FromMilliseconds(300);
        });
        var idle = Connect(port);
        var partial = Connect(port);
        // Both forms declare a body of 10 bytes and send one. The raw length is four bytes, lowest
        // first; the package header is a type byte and a three-byte length, highest first. Sending
        // something must not exempt a connection from the time-out.
        partial.Send(rawEcho ? [10, 0, 0, 0, 1] : [(byte)PackageType.PKG_HANDSHAKE, 0, 0, 10, (byte)'{']);
        Assert.True(SocketProbe.ClosedWithin(idle, s_closedWithin), "the idle connection stayed open");
        Assert.True(SocketProbe.ClosedWithin(partial, s_closedWithin), "the connection with half a frame stayed open");
    }

    [Fact]
    public void SessionThatFinishedItsHandshake_OutlivesTheIdleTimeout()
    {
        var port = Start(o => o.IdleTimeout = TimeSpan.FromMilliseconds(200));
        var socket = Connect(port);
        Handshake(socket);
        // Waits five times the idle time-out. False here means still open, and the heartbeat then
        // shows that the session also still works.
        Assert.False(SocketProbe.ClosedWithin(socket, TimeSpan.FromSeconds(1)));
        Assert.True(HeartbeatAnswered(socket));
    }

    // Headers that declare far more than is ever sent: the connection closes on the header alone.
    [Theory]
    [InlineData(false, new byte[] { (byte)PackageType.PKG_DATA, 0xff, 0xff, 0xff }, 1024 * 1024)]
    [InlineData(false, new byte[] { (byte)PackageType.PKG_HANDSHAKE, 0x00, 0x04, 0x01 }, 1024)]
    [InlineData(true, new byte[] { 0x00, 0x00, 0x00, 0x40 }, GameServerOptions.DefaultMaxFrameBytes)]
    [InlineData(true, new byte[] { 0xff, 0xff, 0xff, 0x7f }, GameServerOptions.DefaultMaxFrameBytes)]
    [InlineData(true, new byte[] { 0x41, 0x00, 0x00, 0x00 }, 64)]
    public void FrameDeclaredAboveTheMaximum_ClosesTheConnection(bool rawEcho, byte[] header, int maxFrame)
    {
        // The small rows sit one above their limit: 0x000401 is 1025 against 1024, and raw 0x41 is
        // 65 against 64. Raw 0x7fffffff is the largest int, so adding a prefix length to it would
        // overflow.
        var port = Start(o =>
        {
            o.RawEcho = rawEcho;
            o.MaxFrameBytes = maxFrame;
        });
        var socket = Connect(port);
        socket.Send(header);
        Assert.True(SocketProbe.ClosedWithin(socket, s_closedWithin));
    }

    /// <summary>
    /// Together with the 65-byte row above, this fixes the limit as inclusive. It counts the body
    /// alone: 68 bytes travel, four of them prefix.
    /// </summary>
    [Fact]
    public void RawFrameOfExactlyTheMaximum_IsEchoed()
    {
        var port = Start(o =>
        {
            o.RawEcho = true;
            o.MaxFrameBytes = 64;
        });
        var socket = Connect(port);
        byte[] frame = [64, 0, 0, 0, .. Enumerable.Range(0, 64).Select(i => (byte)i)];
        socket.Send(frame);
        var echoed = new byte[frame.Length];
        socket.ReceiveTimeout = 10_000;
        for (var read = 0; read < echoed.Length;)
            read += socket.Receive(echoed, read, echoed.Length - read, SocketFlags.None);
        Assert.Equal(frame, echoed);
    }

    [Fact]
    public void PackageOfTheLongestBodyAHeaderCanDeclare_PassesUnderTheDefault()
    {
        var port = Start(_ => { });
        var socket = Connect(port);
        Handshake(socket);
        // A heartbeat is answered, so the reply shows that the server read through the whole body
        // and kept the session.
        socket.Send(PackageProtocol.encode(PackageType.PKG_HEARTBEAT, new byte[PackageProtocol.MaxBodyLength]));
        var header = new byte[4];
        socket.ReceiveTimeout = 30_000;
        Assert.Equal(4, socket.Receive(header));
        Assert.Equal((byte)PackageType.PKG_HEARTBEAT, header[0]);
    }
}
