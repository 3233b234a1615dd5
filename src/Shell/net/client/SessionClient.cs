using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Session.Client;

/// <summary>
/// The scripts' connection to the game server: handshake, requests answered through callbacks,
/// notifies and pushes by route. Script-facing arguments and results are JSON text.
/// </summary>
public sealed partial class SessionClient : IDisposable
{
    public const string EVENT_DISCONNECT = "disconnect";

    private readonly EventManager eventManager = new();
    private readonly object m_cNetWorkStateLock = new();
    private readonly uint m_nNetWorkStateMax = 10;
    private readonly Queue<NetWorkState> m_NetWorkState = new();
    private readonly JsonObject emptyMsg = [];
    // Keeps the script calls and a teardown on a worker thread apart.
    private readonly object _gate = new();
    private readonly Protocol? protocol;
    private Socket? socket;
    private volatile TranspotUpdate? m_cUpdater;
    private int _disposed;
    private uint reqId = 1;

    public event Action<NetWorkState>? NetWorkStateChangedEvent;

    /// <summary>
    /// Connects to a numeric IPv4 or IPv6 address, waiting at most timeoutMSec. The handshake reply
    /// is waited for as long (at least <see cref="Protocol.MinHandshakeTimeout"/>) from <see cref="Connect"/>.
    /// </summary>
    /// <exception cref="IOException">The connect failed or timed out.</exception>
    public SessionClient(string host, int port, int timeoutMSec)
        : this(host, port, timeoutMSec, SystemSessionClock.Instance)
    {
    }

    internal SessionClient(string host, int port, int timeoutMSec, ISessionClock clock)
    {
        var address = IPAddress.Parse(host);
        var endpoint = new IPEndPoint(address, port);
        socket = new Socket(address.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork,
            SocketType.Stream, ProtocolType.Tcp);
        if (TimeoutSocket.Connect(socket, endpoint, timeoutMSec, OnDisconnect) is null)
            throw new IOException($"Cannot connect to the game server {host}:{port}");
        socket.NoDelay = true;
        // The connect's limit is the handshake reply's too.
        protocol = new Protocol(this, socket, clock, timeoutMSec);
        eventManager.AddOnEvent(EVENT_DISCONNECT, static _ => { });
    }

    public bool disposed => Volatile.Read(ref _disposed) != 0;

    internal Protocol? Protocol => protocol;

    internal TranspotUpdate? Updater => m_cUpdater;

    internal EventManager Events => eventManager;

    public bool IsConnect() => protocol?.GetState() == ProtocolState.working;

    public void disconnect()
    {
        NetLog.Log("网络断开;disconnect;1111");
        Dispose(true);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        NetLog.Log("网络断开;1111");
        Dispose(true);
    }

    /// <summary>The connection was lost: report it, hand the "disconnect" handlers to the dispatcher, tear down.</summary>
    internal void OnDisconnect()
    {
        NetLog.Log("lqt;OnDisconnect;断开");
        NetWorkChanged(NetWorkState.DISCONNECTED);
        var updater = m_cUpdater;
        if (updater is not null)
        {
            updater.SetOndisconnect(eventManager.GetHandlers(EVENT_DISCONNECT));
            updater.Close();
        }
        Dispose(true);
    }

    /// <summary>Delivers a decoded message to its callback or push handlers; main thread.</summary>
    internal void processMessage(Message msg)
    {
        if (msg.type == MessageType.MSG_RESPONSE)
            eventManager.InvokeCallBack(msg.id, msg.data);
        else
            eventManager.InvokeOnEvent(msg.route, msg.data);
    }

    internal void NetWorkChanged(NetWorkState state)
    {
        lock (m_cNetWorkStateLock)
            m_NetWorkState.Enqueue(state);
    }

    /// <summary>Main thread, each step: at most ten queued states to the subscribers.</summary>
    internal void UpdateConnectState()
    {
        for (var i = 0u; i < m_nNetWorkStateMax; i++)
        {
            NetWorkState state;
            lock (m_cNetWorkStateLock)
            {
                if (!m_NetWorkState.TryDequeue(out state))
                    return;
            }
            NetWorkStateChangedEvent?.Invoke(state);
        }
    }

    // Runs once; later calls, from any thread, do nothing.
    private void Dispose(bool disposing)
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0 || !disposing)
            return;
        lock (_gate)
        {
            Step(() =>
            {
                NetLog.Log("网络断开;1");
                var updater = m_cUpdater;
                m_cUpdater = null;
                updater?._Destory();
            });
            Step(() =>
            {
                NetLog.Log("网络断开;2");
                protocol?.close();
            });
            Step(() =>
            {
                NetLog.Log("网络断开;3");
                eventManager.Dispose();
            });
            var s = socket;
            socket = null;
            if (s is null)
                return;
            Step(() =>
            {
                NetLog.Log("网络断开;4");
                s.Shutdown(SocketShutdown.Both);
            });
            Step(() =>
            {
                NetLog.Log("网络断开;5");
                s.Close();
                NetLog.Log("网络断开;6");
            });
            NetLog.Log("网络断开;7");
        }
    }

    // Errors inside the teardown are swallowed; a failed shutdown must not keep the socket open.
    private static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception)
        {
        }
    }
}
