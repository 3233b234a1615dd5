/*
 * Starts a game server and hands out clients connected to its port, for tests that talk over real
 * sockets. Open gives a client, Handshake connects it and returns its updater, and Call then sends
 * requests one at a time. Replies reach their callbacks through the updater's Step, so the helpers
 * step it while they wait.
 */
using Session.Client;
using Shell.Tools.GameServer;

namespace Shell.Tests.Net;

/// <summary>A reference server on a loopback port and the clients of one test, all stopped at the end.</summary>
internal sealed class SessionHarness : IDisposable
{
    private readonly List<SessionClient> _clients = [];

    internal SessionHarness(Action<GameServerOptions>? configure = null)
    {
        // The log is set before the caller's configure runs, so a test may replace it.
        var options = new GameServerOptions { Log = line => ServerLog.Enqueue(line) };
        configure?.Invoke(options);
        Server = new GameServer(options).Start();
    }

    internal GameServer Server { get; }

    internal System.Collections.Concurrent.ConcurrentQueue<string> ServerLog { get; } = new();

    internal SessionClient Open(ManualSessionClock? clock = null)
    {
        var client = clock is null
            ? new SessionClient("127.0.0.1", Server.Port, 5000)
            : new SessionClient("127.0.0.1", Server.Port, 5000, clock);
        _clients.Add(client);
        return client;
    }

    /// <summary>Connects and steps the dispatcher until the handshake callback ran; gives its text.</summary>
    internal static (string User, TranspotUpdate Updater) Handshake(SessionClient client, string? user = null)
    {
        string? reply = null;
        client.Connect(user, text => reply = text);
        // Read only after Connect, which comes before any use of the updater.
        var updater = client.Updater!;
        Wait.Until(() => reply is not null, updater.Step, "the handshake");
        return (reply!, updater);
    }

    internal static string Call(SessionClient client, TranspotUpdate updater, string route, string msg)
    {
        string? answer = null;
        client.Request(route, msg, text => answer = text);
        Wait.Until(() => answer is not null, updater.Step, "the answer of " + route);
        return answer!;
    }

    public void Dispose()
    {
        // Clients go first, so they close while their server is still up.
        foreach (var client in _clients)
            client.Dispose();
        Server.Dispose();
    }
}
