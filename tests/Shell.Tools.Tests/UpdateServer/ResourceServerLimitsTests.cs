/*
 * Checks the connection limits of ResourceServer over raw sockets, where a close by the server can
 * be seen directly. A test calls Start with its limits, then opens sockets through Connect, which
 * records them for cleanup. DisposeAsync closes those sockets first, then the server, and deletes
 * the served folder last.
 */
using System.Net.Sockets;
using System.Text;
using Shell.Tools.Tests.GameServer;
using Shell.Tools.UpdateServer;

namespace Shell.Tools.Tests.UpdateServer;

public sealed class ResourceServerLimitsTests : IAsyncLifetime
{
    /// <summary>
    /// Upper bound for a wait, not the expected time: far above the one-second idle timeout used
    /// below, so a slow machine does not fail the test.
    /// </summary>
    private static readonly TimeSpan s_closedWithin = TimeSpan.FromSeconds(15);

    private readonly string _root = Directory.CreateTempSubdirectory("shell-serve-limits-").FullName;
    private readonly List<Socket> _sockets = [];
    private ResourceServer? _server;

    public Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(_root, "notice.txt"), "hello");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var socket in _sockets)
            socket.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    private async Task<int> Start(ResourceServerLimits limits)
    {
        _server = await ResourceServer.StartAsync(_root, limits: limits);
        return _server.BaseUrl.Port;
    }

    private Socket Connect(int port)
    {
        var socket = SocketProbe.Connect(port);
        _sockets.Add(socket);
        return socket;
    }

    private static string Get(Socket socket)
    {
        // HTTP/1.1 without "Connection: close" leaves the socket open, so a test can call this
        // twice on it. One Receive may return only part of the response; callers check just its
        // start.
        socket.Send("GET /notice.txt HTTP/1.1\r\nHost: x\r\n\r\n"u8);
        var buffer = new byte[4096];
        socket.ReceiveTimeout = 10_000;
        return Encoding.ASCII.GetString(buffer, 0, socket.Receive(buffer));
    }

    [Fact]
    public async Task ConnectionsOverTheCap_ClosedAtOnce_TheOpenOnesKeepWorking()
    {
        var port = await Start(new ResourceServerLimits { MaxConnections = 2 });
        var held = new[] { Connect(port), Connect(port) };
        // The answers prove that both connections are established and fill the cap before the
        // extra ones arrive.
        Assert.All(held, s => Assert.StartsWith("HTTP/1.1 200", Get(s), StringComparison.Ordinal));
        for (var i = 0; i < 10; i++)
            Assert.True(SocketProbe.ClosedWithin(Connect(port), s_closedWithin), $"connection {i} over the cap stayed open");
        Assert.All(held, s => Assert.StartsWith("HTTP/1.1 200", Get(s), StringComparison.Ordinal));
    }

    [Fact]
    public async Task ConnectionWithoutAWholeRequest_ClosedAfterTheIdleTimeout()
    {
        var port = await Start(new ResourceServerLimits { IdleTimeout = TimeSpan.FromSeconds(1) });
        var silent = Connect(port);
        var slow = Connect(port);
        // Stops inside a header, so the blank line that ends a request never comes.
        slow.Send("GET /notice.txt HTTP/1.1\r\nHost:"u8);
        Assert.True(SocketProbe.ClosedWithin(silent, s_closedWithin), "the silent connection stayed open");
        Assert.True(SocketProbe.ClosedWithin(slow, s_closedWithin), "the connection with half a request stayed open");
    }
}
