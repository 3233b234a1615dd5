using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Shell.Tools.GameServer;

/// <summary>
/// The reference game server: the server side of the session protocol (or a raw length-prefixed
/// echo) on one TCP port, for the sample game, the tests and the benchmarks.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private static readonly TimeSpan s_acceptRetryDelay = TimeSpan.FromMilliseconds(100);

    private readonly GameServerOptions _options;
    private readonly ServerMessageCodec _codec;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, GameServerSession> _sessions = new();
    private readonly ConcurrentDictionary<int, Task> _running = new();
    private Task? _acceptLoop;
    private int _nextSessionId;
    private int _chatSeq;
    private int _open;
    private long _lastThrottledLog = long.MinValue / 2;

    public GameServer(GameServerOptions options)
    {
        _options = options;
        _codec = new ServerMessageCodec(options.UseDictAndProtos);
        _listener = new TcpListener(options.Address, options.Port);
    }

    public int Port { get; private set; }

    public GameServerOptions Options => _options;

    /// <summary>Sessions that finished their handshake and are still open.</summary>
    public int WorkingSessionCount => _sessions.Values.Count(s => s.IsWorking);

    /// <summary>Connections accepted and not yet closed, handshake or not.</summary>
    public int OpenConnectionCount => Volatile.Read(ref _open);

    internal ServerMessageCodec Codec => _codec;

    /// <summary>Binds and starts accepting; returns at once.</summary>
    public GameServer Start()
    {
        _listener.Start();
        Port = ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;
        Log($"listening on {_options.Address}:{Port}{(_options.RawEcho ? " (raw echo)" : "")}");
        _acceptLoop = AcceptLoopAsync(_stop.Token);
        return this;
    }

    /// <summary>Pushes to every session that finished its handshake.</summary>
    public async Task PushAllAsync(string route, JsonObject body)
    {
        foreach (var session in _sessions.Values.Where(s => s.IsWorking))
            await session.PushAsync(route, (JsonObject)body.DeepClone()).ConfigureAwait(false);
    }

    public async Task KickAllAsync()
    {
        foreach (var session in _sessions.Values)
            await session.KickAsync().ConfigureAwait(false);
    }

    internal int NextChatSeq() => Interlocked.Increment(ref _chatSeq);

    internal void Log(string line) => _options.Log?.Invoke("[game-server] " + line);

    private async Task AcceptLoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || token.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors, or a connection reset while it waited: the listener itself is
                // fine, so pause (the pending connection would fail again at once) and go on.
                LogThrottled($"accept failed: {e.SocketErrorCode}");
                try
                {
                    await Task.Delay(s_acceptRetryDelay, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            if (Interlocked.Increment(ref _open) > _options.MaxConnections)
            {
                Interlocked.Decrement(ref _open);
                client.Dispose();
                LogThrottled($"refused a connection: {_options.MaxConnections} are open");
                continue;
            }
            client.NoDelay = true;
            var id = Interlocked.Increment(ref _nextSessionId);
            var session = new GameServerSession(this, id, client);
            _sessions[id] = session;
            _running[id] = Task.Run(async () =>
            {
                try
                {
                    if (_options.RawEcho)
                        await session.RunRawEchoAsync(token).ConfigureAwait(false);
                    else
                        await session.RunAsync(token).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // One broken session must not stop the server or its shutdown.
                    Log($"session {id} failed: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    _sessions.TryRemove(id, out _);
                    _running.TryRemove(id, out _);
                    session.Dispose();
                    Interlocked.Decrement(ref _open);
                }
            }, CancellationToken.None);
        }
    }

    // A flood must not turn into a flood of log lines.
    private void LogThrottled(string line)
    {
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastThrottledLog);
        if (now - last < 1000 || Interlocked.CompareExchange(ref _lastThrottledLog, now, last) != last)
            return;
        Log(line);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Dispose();
        foreach (var session in _sessions.Values)
            session.Dispose();
        if (_acceptLoop is not null)
            await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_running.Values).ConfigureAwait(false);
        Log("stopped");
        _stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
