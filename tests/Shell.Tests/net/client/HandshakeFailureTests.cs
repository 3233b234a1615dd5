/*
 * Runs a SessionClient against a raw loopback socket and checks that a bad, missing or cut-off
 * handshake reply ends as one reported disconnect with the client closed. Bytes arrive in real
 * time, so the tests poll with Wait.Until, stepping the headless host to let queued packages and
 * state changes be handled. The theory uses a manual clock to reach the time-out without waiting,
 * while the silent-server test lets real time pass. ReadHandshakeRequest must take the request off
 * the socket before AssertClosedByTheClient looks for the end of the stream, because leftover
 * bytes would count as unexpected data.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Quarn.Hosting;
using Session.Client;

namespace Shell.Tests.Net;

/// <summary>A fake server on loopback that answers the handshake badly or not at all.</summary>
public sealed class HandshakeFailureTests : IDisposable
{
    private readonly NetLogCapture _log = new();
    private readonly HeadlessHost _host = new() { FrameDuration = 0.02 };
    private readonly RawPeer _peer = new();
    private readonly ConcurrentQueue<string> _engineErrors = new();

    public HandshakeFailureTests()
    {
        _host.Engine.MakeCurrent();
        Quarn.Logging.Log.MessageReceived += OnEngineLog;
    }

    public void Dispose()
    {
        // The log event is static, so a handler left attached would keep this instance alive and
        // collect messages from later tests.
        Quarn.Logging.Log.MessageReceived -= OnEngineLog;
        _peer.Dispose();
        _host.Dispose();
        _log.Dispose();
    }

    private void OnEngineLog(string text, string stackTrace, Quarn.Logging.LogLevel level)
    {
        if (level is Quarn.Logging.LogLevel.Error or Quarn.Logging.LogLevel.Exception)
            _engineErrors.Enqueue(text);
    }

    /// <summary>
    /// Takes text and encodes it as UTF-8, so a body with invalid UTF-8 has to call
    /// PackageProtocol.encode directly, as the "not UTF-8" row does.
    /// </summary>
    private static byte[] Package(PackageType type, string body) => PackageProtocol.encode(type, Encoding.UTF8.GetBytes(body));

    // Reply: the bytes the server writes after reading the request; null closes the connection at once.
    public static TheoryData<string, byte[]?, bool> Replies => new()
    {
        { "not JSON", Package(PackageType.PKG_HANDSHAKE, """{"code":200,"sys":"""), false },
        { "not UTF-8", PackageProtocol.encode(PackageType.PKG_HANDSHAKE, [0x7B, 0xFF, 0xFE, 0x7D]), false },
        { "an empty body", Package(PackageType.PKG_HANDSHAKE, ""), false },
        { "a JSON array", Package(PackageType.PKG_HANDSHAKE, "[200]"), false },
        { "sys not an object", Package(PackageType.PKG_HANDSHAKE, """{"code":200,"sys":[]}"""), false },
        { "code not a number", Package(PackageType.PKG_HANDSHAKE, """{"code":"ok","sys":{}}"""), false },
        { "a refusal", Package(PackageType.PKG_HANDSHAKE, """{"code":500,"sys":{}}"""), false },
        { "a route code beyond 16 bits", Package(PackageType.PKG_HANDSHAKE, """{"code":200,"sys":{"dict":{"a":70000}}}"""), false },
        { "a data package", Package(PackageType.PKG_DATA, """{"code":200,"sys":{}}"""), true },
        { "an unknown package type", Package((PackageType)9, """{"code":200,"sys":{}}"""), true },
        { "nothing", [], true },
        { "a close at once", null, false },
    };

    /// <summary>
    /// The last value of a row tells which path ends the handshake. False means that the reply or
    /// the close itself fails it; true means that the client keeps waiting and the time-out has to
    /// end it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replies))]
    public void Handshake_WithoutAnAcceptableReply_IsReportedLostAndClosed(string what, byte[]? reply, bool waitsForTheTimeout)
    {
        var clock = new ManualSessionClock();
        using var client = new SessionClient("127.0.0.1", _peer.Port, 3000, clock);
        var states = new List<NetWorkState>();
        var disconnects = 0;
        var accepted = false;
        client.NetWorkStateChangedEvent += states.Add;
        client.On(SessionClient.EVENT_DISCONNECT, _ => disconnects++);
        client.Connect(null, _ => accepted = true);
        // Kept while the client still exposes it, because the destroyed game object is checked
        // after the client has been disposed.
        var updater = client.Updater!;

        if (reply is null)
        {
            // The peer closes its own side here, which is why the check for a close by the client
            // is left out for this row at the end.
            _peer.CloseConnection();
        }
        else
        {
            // Waiting for the full request proves that the client is already handshaking when the
            // reply goes out.
            ReadHandshakeRequest();
            if (reply.Length > 0)
                _peer.Accepted.Send(reply);
        }
        if (waitsForTheTimeout)
        {
            if (reply!.Length > 0)
            {
                // Handed to the protocol and ignored there.
                Wait.Until(() => client.Protocol!.Transporter.QueuedCount > 0, what: "the reply");
                // One step must empty the queue, which shows that the package was taken and
                // dropped rather than still waiting when the time-out comes.
                _host.Step();
                Assert.Equal(0, client.Protocol!.Transporter.QueuedCount);
            }
            // Manual time has stood still since Connect, so 2999 ms leaves the 3000 ms limit one
            // short, and the single millisecond added below reaches it exactly.
            clock.Advance(2999);
            _host.Step();
            Assert.Equal(ProtocolState.handshaking, client.Protocol!.GetState());
            Assert.False(client.disposed, what);
            clock.Advance(1);
        }

        Wait.Until(() => client.disposed, () => _host.Step(), "the failure after " + what);
        // The disconnect is delivered in a step and the updater's object goes in a later one, so
        // two more steps cover both and would also reveal a second report.
        _host.Step();
        _host.Step();
        Assert.Equal([NetWorkState.DISCONNECTED], states);
        Assert.Equal(1, disconnects);
        Assert.False(accepted);
        Assert.Equal(ProtocolState.closed, client.Protocol!.GetState());
        Assert.True(updater.GameObject.IsDestroyed);
        // A manual timer re-arms until it is disposed, so a count of zero proves that the time-out
        // was stopped and did not just fire.
        Assert.Equal(0, clock.TimerCount);
        if (reply is not null)
            AssertClosedByTheClient();
    }

    /// <summary>
    /// Asks for 200 ms, which is below Protocol.MinHandshakeTimeout, and expects the client to wait
    /// for that minimum instead.
    /// </summary>
    [Fact]
    public void Handshake_SilentServer_OnTheRealClock_FailsAfterTheLimitRaisedToItsMinimum()
    {
        using var client = new SessionClient("127.0.0.1", _peer.Port, 200);
        Assert.Equal(Protocol.MinHandshakeTimeout, client.Protocol!.HandshakeTimeout);
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        var watch = Stopwatch.StartNew();
        client.Connect(null, _ => { });
        ReadHandshakeRequest();

        Wait.Until(() => client.disposed, () => _host.Step(), "the handshake time-out");
        // The 100 ms of slack tolerates a timer that fires slightly early by this stopwatch.
        Assert.True(watch.ElapsedMilliseconds >= Protocol.MinHandshakeTimeout - 100, watch.ElapsedMilliseconds + " ms");
        _host.Step();
        Assert.Equal([NetWorkState.DISCONNECTED], states);
        AssertClosedByTheClient();
    }

    [Fact]
    public void Handshake_AcceptedInTime_StopsTheTimeout()
    {
        var clock = new ManualSessionClock();
        using var client = new SessionClient("127.0.0.1", _peer.Port, 3000, clock);
        string? user = null;
        client.Connect(null, text => user = text);
        ReadHandshakeRequest();
        _peer.Accepted.Send(Package(PackageType.PKG_HANDSHAKE, """{"code":200,"sys":{},"user":{"id":7}}"""));
        Wait.Until(() => user is not null, () => _host.Step(), "the handshake");

        // Twenty times the 3000 ms limit: a time-out still armed would fire here and close the
        // session. The reply's sys is empty, and the timer count below shows that no other timer
        // runs either.
        clock.Advance(60_000);
        _host.Step();
        Assert.Equal("""{"id":7}""", user);
        Assert.True(client.IsConnect());
        Assert.Equal(0, clock.TimerCount);
    }

    private void ReadHandshakeRequest()
    {
        // A NetworkStream made this way does not own the socket, so disposing it leaves the
        // connection open for the reply and for later reads.
        using var stream = new NetworkStream(_peer.Accepted);
        var header = new byte[PackageProtocol.HEADER_LENGTH];
        stream.ReadExactly(header);
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, header[0]);
        stream.ReadExactly(new byte[PackageProtocol.BodyLength(header)]);
    }

    // The client's side is gone: the server reads the end of the stream (or a reset).
    private void AssertClosedByTheClient()
    {
        // Without a limit, a client that stayed connected would block Receive forever. A receive
        // time-out raises a SocketException that the filter below does not match, so the test
        // fails.
        _peer.Accepted.ReceiveTimeout = 10_000;
        var buffer = new byte[64];
        try
        {
            while (true)
            {
                var read = _peer.Accepted.Receive(buffer);
                if (read == 0)
                    return;
                // Only the acknowledgement of an accepted reply could come, and none was accepted.
                Assert.Fail("The client sent more after the failed handshake: " + Convert.ToHexString(buffer, 0, read));
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
        }
    }
}
