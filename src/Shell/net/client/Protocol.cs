using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Session.Protobuf;

namespace Session.Client;

/// <summary>The session's state machine: sends packages and routes every received package by its type.</summary>
public sealed class Protocol
{
    /// <summary>The handshake reply is waited for at least this long, however short the connect's limit.</summary>
    public const int MinHandshakeTimeout = 1000;

    /// <summary>The handshake time-out of a protocol made without one.</summary>
    public const int DefaultHandshakeTimeout = 10000;

    private readonly SessionClient pc;
    private readonly Transporter transporter;
    private readonly HandShakeService handshake;
    private readonly RSA rsa;
    private readonly ISessionClock clock;
    private readonly int handshakeTimeout;
    private readonly object _handshakeTimerLock = new();
    private IDisposable? handshakeTimer;
    private MessageProtocol? messageProtocol;
    private HeartBeatService? heartBeatService;
    private int state = (int)ProtocolState.start;
    private int _lost;

    public volatile bool bUseCrypto;
    public volatile bool bUseCrypBase;

    public Protocol(SessionClient pc, Socket socket)
        : this(pc, socket, SystemSessionClock.Instance, DefaultHandshakeTimeout)
    {
    }

    /// <param name="handshakeTimeout">Milliseconds from start to an accepted handshake reply; raised to <see cref="MinHandshakeTimeout"/>.</param>
    internal Protocol(SessionClient pc, Socket socket, ISessionClock clock, int handshakeTimeout)
    {
        this.pc = pc;
        this.clock = clock;
        this.handshakeTimeout = Math.Max(handshakeTimeout, MinHandshakeTimeout);
        rsa = RSA.Create(1024);
        transporter = new Transporter(socket, processMessage) { onDisconnect = onDisconnect };
        handshake = new HandShakeService(this);
    }

    internal Transporter Transporter => transporter;

    internal HeartBeatService? HeartBeat => heartBeatService;

    internal MessageProtocol? MessageProtocol => messageProtocol;

    internal int HandshakeTimeout => handshakeTimeout;

    public ProtocolState GetState() => (ProtocolState)Volatile.Read(ref state);

    /// <summary>Starts receiving and sends the handshake request; without an accepted reply within the time-out the connection is reported lost.</summary>
    public void start(JsonObject? user, Action<JsonObject> callback, TranspotUpdate updater)
    {
        transporter.start(updater);
        handshake.request(user, callback);
        Interlocked.CompareExchange(ref state, (int)ProtocolState.handshaking, (int)ProtocolState.start);
        // Armed even when a teardown came first: its single tick then finds nothing to do and stops it.
        var timer = clock.StartTimer(handshakeTimeout, onHandshakeTimeout);
        lock (_handshakeTimerLock)
            handshakeTimer = timer;
    }

    /// <summary>A notify.</summary>
    public void send(string route, JsonObject msg) => send(route, 0, msg);

    /// <summary>A request (id other than 0) or a notify; dropped unless working.</summary>
    public void send(string route, uint id, JsonObject msg)
    {
        if (GetState() != ProtocolState.working || messageProtocol is null)
            return;
        send(PackageType.PKG_DATA, messageProtocol.encode(route, id, msg));
    }

    public void send(PackageType type) => transporter.send(PackageProtocol.encode(type));

    public void send(PackageType type, byte[] body) => transporter.send(PackageProtocol.encode(type, body));

    /// <summary>One whole received package; main thread.</summary>
    public void processMessage(byte[] bytes)
    {
        var package = PackageProtocol.decode(bytes);
        var current = GetState();
        switch (package.type)
        {
            case PackageType.PKG_HANDSHAKE when current == ProtocolState.handshaking:
                JsonObject? user;
                try
                {
                    user = processHandshakeData(JsonText.ParseObject(package.body));
                }
                catch (Exception)
                {
                    // A reply that cannot be accepted leaves nothing to wait for: the session is
                    // reported lost now, and the error still ends the dispatcher step.
                    failHandshake("refused");
                    throw;
                }
                if (user is not null)
                    handshake.invokeCallback(user);
                break;
            case PackageType.PKG_HEARTBEAT when current == ProtocolState.working:
                heartBeatService?.resetTimeout();
                break;
            case PackageType.PKG_DATA when current == ProtocolState.working:
                heartBeatService?.resetTimeout();
                var msg = messageProtocol!.decode(package.body);
                if (msg is not null)
                    pc.processMessage(msg);
                break;
            case PackageType.PKG_KICK:
                pc.disconnect();
                close();
                break;
        }
    }

    /// <summary>Accepts the reply; the user object for the callback, or null when torn down meanwhile.</summary>
    private JsonObject? processHandshakeData(JsonObject msg)
    {
        if (msg["sys"] is not JsonObject sys || !JsonText.TryGetInt32(msg["code"], out var code) || code != 200)
            throw new InvalidOperationException("Handshake error! Please check your handshake config.");
        var dict = sys["dict"] as JsonObject;
        JsonObject? serverProtos = null, clientProtos = null;
        if (sys["protos"] is JsonObject protos)
        {
            serverProtos = protos["server"] as JsonObject;
            clientProtos = protos["client"] as JsonObject;
        }
        var built = new MessageProtocol(dict, serverProtos, clientProtos, bUseCrypBase);
        var interval = JsonText.TryGetInt32(sys["heartbeat"], out var seconds) ? seconds : 0;
        var heartbeat = new HeartBeatService(interval, this, clock);

        messageProtocol = built;
        heartBeatService = heartbeat;
        if (interval >= 1)
            heartbeat.start();
        handshake.ack();
        if (Interlocked.CompareExchange(ref state, (int)ProtocolState.working, (int)ProtocolState.handshaking)
            != (int)ProtocolState.handshaking)
        {
            // Torn down meanwhile on a worker thread, or the handshake timed out.
            heartbeat.stop();
            return null;
        }
        stopHandshakeTimer();
        return msg["user"] as JsonObject ?? new JsonObject();
    }

    // Timer thread.
    private void onHandshakeTimeout()
    {
        stopHandshakeTimer();
        failHandshake("no reply within " + handshakeTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }

    /// <summary>Ends a handshake that cannot succeed through the lost-connection path, once; nothing when it is over already.</summary>
    private void failHandshake(string why)
    {
        // Closed first, so that a reply accepted at this moment on the main thread does not turn the session to working.
        if (Interlocked.CompareExchange(ref state, (int)ProtocolState.closed, (int)ProtocolState.handshaking) != (int)ProtocolState.handshaking
            || Interlocked.Exchange(ref _lost, 1) != 0)
            return;
        NetLog.LogError("lqt;handshake failed;" + why);
        pc.OnDisconnect();
    }

    private void stopHandshakeTimer()
    {
        IDisposable? timer;
        lock (_handshakeTimerLock)
        {
            timer = handshakeTimer;
            handshakeTimer = null;
        }
        timer?.Dispose();
    }

    /// <summary>The connection was found broken (receive thread or heartbeat timer); reported once.</summary>
    public void onDisconnect()
    {
        if (GetState() == ProtocolState.closed || Interlocked.Exchange(ref _lost, 1) != 0)
            return;
        NetLog.Log("lqt;onDisconnect;断开");
        pc.OnDisconnect();
    }

    public void close()
    {
        Volatile.Write(ref state, (int)ProtocolState.closed);
        transporter.close();
        heartBeatService?.stop();
        stopHandshakeTimer();
    }

    /// <summary>The session key's public part: the exponent in Base64 and the modulus in lowercase hex.</summary>
    internal (string E, string N) ExportPublicKey()
    {
        var key = rsa.ExportParameters(false);
        var e = Convert.ToBase64String(key.Exponent!);
        var n = Convert.ToHexStringLower(key.Modulus!);
        NetLog.Log("rsa_n base64:" + Convert.ToBase64String(key.Modulus!));
        NetLog.Log("rsa_n hex length:" + n.Length);
        return (e, n);
    }
}
