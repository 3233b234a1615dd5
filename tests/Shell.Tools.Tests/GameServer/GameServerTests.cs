/*
 * Talks to an in-process game server as a client would, over one TcpClient, and checks its replies
 * to handshakes, requests, heartbeats and raw frames, as well as its session log. Open starts the
 * server and connects; Handshake must then come first, except in raw echo mode, where frames are
 * sent at once. Read takes exactly one package per call, which keeps the stream aligned for the
 * next.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Session.Client;
using Shell.Tools.GameServer;

namespace Shell.Tools.Tests.GameServer;

public sealed class GameServerTests : IDisposable
{
    /// <summary>
    /// Guarded by locking the list itself, since the server may log from other threads while a test
    /// reads.
    /// </summary>
    private readonly List<string> _log = [];
    private Shell.Tools.GameServer.GameServer? _server;
    private TcpClient? _client;

    public void Dispose()
    {
        _client?.Dispose();
        _server?.Dispose();
    }

    private NetworkStream Open(Action<GameServerOptions>? configure = null)
    {
        // The log callback is set before configure runs, so a test could still replace it.
        var options = new GameServerOptions { Log = line => { lock (_log) _log.Add(line); } };
        configure?.Invoke(options);
        _server = new Shell.Tools.GameServer.GameServer(options);
        _server.Start();
        _client = new TcpClient("127.0.0.1", _server.Port);
        return _client.GetStream();
    }

    /// <summary>
    /// ReadExactly waits for the full count and throws if the server closes early, so a cut-off
    /// package fails the test instead of yielding a short body.
    /// </summary>
    private static (PackageType Type, byte[] Body) Read(NetworkStream stream)
    {
        var header = new byte[4];
        stream.ReadExactly(header);
        var body = new byte[PackageProtocol.BodyLength(header)];
        stream.ReadExactly(body);
        return ((PackageType)header[0], body);
    }

    /// <summary>
    /// The user argument is pasted in as raw JSON and must be valid JSON itself. Only the package
    /// type is asserted here, so the refusal test can use this too and look at the code.
    /// </summary>
    private static JsonObject Handshake(NetworkStream stream, string user = "{}")
    {
        stream.Write(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes($$"""{"sys":{"version":"0.3.0","type":"quarn-socket"},"user":{{user}}}""")));
        var (type, body) = Read(stream);
        Assert.Equal(PackageType.PKG_HANDSHAKE, type);
        return (JsonObject)JsonNode.Parse(body)!;
    }

    [Fact]
    public void Handshake_RepliesWithCodeHeartbeatDictAndBothProtoSets()
    {
        var reply = Handshake(Open(o => o.HeartbeatSeconds = 7));
        Assert.Equal(200, (int)reply["code"]!);
        Assert.Equal(7, (int)reply["sys"]!["heartbeat"]!);
        Assert.Equal(GameServerRoutes.OnChatCode, (int)reply["sys"]!["dict"]![GameServerRoutes.OnChat]!);
        Assert.NotNull(reply["sys"]!["protos"]!["server"]![GameServerRoutes.Login]);
        Assert.NotNull(reply["sys"]!["protos"]!["client"]![GameServerRoutes.Login]);
        Assert.Equal(1, (int)reply["user"]!["uid"]!);
    }

    /// <summary>
    /// A refusal is still a handshake package with a JSON body; closing without a reply would make
    /// Read throw.
    /// </summary>
    [Fact]
    public void Handshake_Refused_RepliesWithCode500()
    {
        var reply = Handshake(Open(o => o.RefuseHandshake = true));
        Assert.Equal(500, (int)reply["code"]!);
    }

    [Fact]
    public void Request_TextRoute_IsEchoedAsAResponseWithItsId()
    {
        var stream = Open(o => o.UseDictAndProtos = false);
        Handshake(stream);
        // Built without dictionary or protos to match the option above, so the route travels as
        // text and the data as JSON. Both sides must agree on this for decode to work.
        var protocol = new MessageProtocol(null, null, null, false);
        stream.Write(PackageProtocol.encode(PackageType.PKG_DATA, protocol.encode(GameServerRoutes.Echo, 9, new JsonObject { ["a"] = 1 })));
        var (type, body) = Read(stream);
        Assert.Equal(PackageType.PKG_DATA, type);
        var message = protocol.decode(body)!;
        Assert.Equal(9u, message.id);
        Assert.Equal("""{"a":1}""", message.data.ToJsonString());
    }

    [Fact]
    public void Heartbeat_IsAnsweredUnlessSilent()
    {
        var stream = Open();
        Handshake(stream);
        stream.Write(PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
        Assert.Equal(PackageType.PKG_HEARTBEAT, Read(stream).Type);
    }

    [Fact]
    public void RawEcho_EchoesEachLengthPrefixedFrame()
    {
        var stream = Open(o => o.RawEcho = true);
        // Two frames in one write: length 5 with five bytes, then length 0 with none. All 13 bytes
        // must return, so the empty frame is echoed as its bare prefix.
        byte[] frames = [5, 0, 0, 0, 1, 2, 3, 4, 5, 0, 0, 0, 0];
        stream.Write(frames);
        var echoed = new byte[frames.Length];
        stream.ReadExactly(echoed);
        Assert.Equal(frames, echoed);
    }

    [Fact]
    public void Sessions_AreLogged()
    {
        var stream = Open();
        Handshake(stream);
        _client!.Close();
        // Nothing polls for the closed line, so the test relies on it being logged by the time
        // Dispose returns. Teardown disposes the server again, so a second call has to be
        // harmless.
        _server!.Dispose();
        lock (_log)
        {
            Assert.Contains(_log, l => l.Contains("session 1 open", StringComparison.Ordinal));
            Assert.Contains(_log, l => l.Contains("session 1 handshake", StringComparison.Ordinal));
            Assert.Contains(_log, l => l.Contains("session 1 closed", StringComparison.Ordinal));
        }
    }
}
