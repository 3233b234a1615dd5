/*
 * Runs one accepted client connection, either with the package protocol or as a raw echo. RunAsync
 * reads a header, checks the declared length, reads the body and gives both to HandleAsync until
 * that returns false, the token is cancelled or the connection breaks; RunRawEchoAsync loops in
 * the same way over length-prefixed frames. The _working flag turns true after an accepted
 * handshake or a first whole frame; until then data packages are ignored and the idle timer may
 * close the connection. Writes go through SendAsync, whose lock keeps packages from different
 * tasks from mixing.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Session.Client;

namespace Shell.Tools.GameServer;

/// <summary>One client connection of the reference server.</summary>
internal sealed partial class GameServerSession : IDisposable
{
    private readonly GameServer _server;
    private readonly TcpClient _client;

    [SuppressMessage("Usage", "CA2213", Justification = "The client owns its stream and closes it.")]
    private readonly NetworkStream _stream;

    [SuppressMessage("Usage", "CA2213", Justification = "A send may still hold it at close; without its AvailableWaitHandle it holds nothing to release.")]
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// Volatile because the timer callback reads it on another thread than the read loop that sets
    /// it.
    /// </summary>
    private volatile bool _working;
    /// <summary>
    /// Set by the handshake; tells the codec to unwrap JSON bodies before it parses them.
    /// </summary>
    private bool _base64Bodies;
    private bool _closedMidPackage;
    private string _name = "";
    private int _disposed;

    internal GameServerSession(GameServer server, int id, TcpClient client)
    {
        _server = server;
        Id = id;
        _client = client;
        _stream = client.GetStream();
    }

    internal int Id { get; }

    /// <summary>
    /// The second test is needed because _working is not reset when the session closes.
    /// </summary>
    internal bool IsWorking => _working && Volatile.Read(ref _disposed) == 0;

    private GameServerOptions Options => _server.Options;

    internal async Task RunAsync(CancellationToken token)
    {
        _server.Log($"session {Id} open from {_client.Client.RemoteEndPoint}");
        // Started before the first read, so a client that connects and sends nothing is closed as
        // well.
        using var idle = CloseUnlessWorkingAfter(Options.IdleTimeout);
        var header = new byte[PackageProtocol.HEADER_LENGTH];
        try
        {
            while (!token.IsCancellationRequested)
            {
                await _stream.ReadExactlyAsync(header, token).ConfigureAwait(false);
                var length = PackageProtocol.BodyLength(header);
                // Tested on the declared length, before any of the body is read.
                if (TooLong(length))
                    break;
                var body = await FrameReader.ReadAsync(_stream, ReadOnlyMemory<byte>.Empty, length, token).ConfigureAwait(false);
                if (!await HandleAsync((PackageType)header[0], body).ConfigureAwait(false))
                    break;
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The client went away or the server stops.
        }
        _server.Log($"session {Id} closed");
    }

    /// <summary>False ends the session.</summary>
    private async Task<bool> HandleAsync(PackageType type, byte[] body)
    {
        switch (type)
        {
            case PackageType.PKG_HANDSHAKE:
                await HandshakeAsync(body).ConfigureAwait(false);
                return true;
            case PackageType.PKG_HANDSHAKE_ACK:
                _server.Log($"session {Id} acknowledged the handshake");
                return true;
            case PackageType.PKG_HEARTBEAT:
                if (!Options.Silent)
                    await SendAsync(PackageProtocol.encode(PackageType.PKG_HEARTBEAT)).ConfigureAwait(false);
                return true;
            // Data that comes before an accepted handshake goes to the default case: it is logged
            // and the session goes on.
            case PackageType.PKG_DATA when _working:
                return await HandleDataAsync(body).ConfigureAwait(false);
            default:
                _server.Log($"session {Id} ignored a package of type {(int)type}");
                return true;
        }
    }

    private async Task HandshakeAsync(byte[] body)
    {
        JsonObject request;
        try
        {
            // A repeated property name makes Parse throw, and valid JSON that is no object, such
            // as [] or null, becomes a FormatException; both end in the catch below.
            request = JsonNode.Parse(Encoding.UTF8.GetString(body), null, new System.Text.Json.JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new FormatException("not an object");
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            _server.Log($"session {Id} sent a malformed handshake: {e.Message}");
            // No reply is sent and _working stays as it was, so a client that never sends a good
            // handshake is left to the idle timer, if a limit is set.
            return;
        }
        var user = request["user"] as JsonObject ?? [];
        // True only for the JSON boolean true; a missing key, a number or a string such as "true"
        // counts as false.
        _base64Bodies = user["bUseCryptBase"] is JsonValue b && b.TryGetValue(out bool on) && on;
        var hasRsa = request["sys"]?["rsa"] is JsonObject;
        _server.Log($"session {Id} handshake (rsa: {hasRsa}, base64 bodies: {_base64Bodies})");
        JsonObject reply = Options.RefuseHandshake
            ? new JsonObject { ["code"] = 500, ["sys"] = new JsonObject() }
            : new JsonObject
            {
                ["code"] = 200,
                ["sys"] = ServerMessageCodec.HandshakeSys(Options.HeartbeatSeconds, Options.UseDictAndProtos),
                ["user"] = new JsonObject { ["uid"] = Id },
            };
        await SendAsync(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(reply.ToJsonString()))).ConfigureAwait(false);
        // Set after the write of the reply, so that the session does not count as working before
        // it. A refused client stays connected, but its data is ignored.
        _working = !Options.RefuseHandshake;
    }

    internal Task PushAsync(string route, JsonObject body) =>
        Options.Silent ? Task.CompletedTask : SendAsync(PackageProtocol.encode(PackageType.PKG_DATA, _server.Codec.EncodePush(route, body)));

    internal async Task KickAsync()
    {
        _server.Log($"session {Id} kicked");
        // The kick has to be written before Dispose, which closes the stream. It goes out in
        // silent mode too, unlike a push.
        await SendAsync(PackageProtocol.encode(PackageType.PKG_KICK)).ConfigureAwait(false);
        Dispose();
    }

    private async Task SendAsync(byte[] package)
    {
        // Callers get no sign of a failed write: for the exceptions caught below, the task
        // completes as if the package had been sent.
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(package).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            // The read loop notices the closed connection.
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private bool TooLong(int length)
    {
        // A length equal to the maximum still passes.
        if (length <= Options.MaxFrameBytes)
            return false;
        _server.Log($"session {Id} declared a frame of {length} bytes, above the maximum of {Options.MaxFrameBytes}; closing");
        return true;
    }

    /// <summary>Closes the connection unless it has finished its handshake (or first frame) in time.</summary>
    private Timer CloseUnlessWorkingAfter(TimeSpan timeout) => new(_ =>
    {
        // The timer fires once, as its period is infinite, so a connection that is working by then
        // is left alone however quiet it is later.
        if (_working)
            return;
        _server.Log($"session {Id} idle for {timeout.TotalSeconds:0.###} s without {(Options.RawEcho ? "a whole frame" : "a handshake")}; closing");
        // Closing the client makes a pending read throw, which ends the read loop through its
        // catch.
        Dispose();
    }, null, timeout > TimeSpan.Zero ? timeout : Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    public void Dispose()
    {
        // The exchange lets just the first of several callers, such as the timer and a kick, close
        // the client.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _client.Dispose();
    }

    internal async Task RunRawEchoAsync(CancellationToken token)
    {
        _server.Log($"session {Id} open (raw echo) from {_client.Client.RemoteEndPoint}");
        using var idle = CloseUnlessWorkingAfter(Options.IdleTimeout);
        var prefix = new byte[4];
        try
        {
            while (!token.IsCancellationRequested)
            {
                await _stream.ReadExactlyAsync(prefix, token).ConfigureAwait(false);
                // The bytes 05 00 00 00 give 5; a prefix with its top bit set reads as negative
                // and ends the session.
                var length = BinaryPrimitives.ReadInt32LittleEndian(prefix);
                if (length < 0 || TooLong(length))
                    break;
                // The prefix goes into the read because the result is echoed as it stands, with
                // nothing added in front.
                var frame = await FrameReader.ReadAsync(_stream, prefix, length, token).ConfigureAwait(false);
                _working = true;
                await SendAsync(frame).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The client went away or the server stops.
        }
        _server.Log($"session {Id} closed");
    }
}
