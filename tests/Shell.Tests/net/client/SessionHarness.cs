using Quarn.Hosting;
using Session.Client;
using Shell.Tools.GameServer;

namespace Shell.Tests.Net;

/// <summary>
/// A stepped headless engine (0.02 s frames, one fixed step each), a reference server on a
/// loopback port and the clients of one test, all stopped at the end.
/// </summary>
internal sealed class SessionHarness : IDisposable
{
    private readonly List<SessionClient> _clients = [];

    internal SessionHarness(Action<GameServerOptions>? configure = null)
    {
        Host = new HeadlessHost { FrameDuration = 0.02 };
        Host.Engine.MakeCurrent();
        Quarn.Logging.Log.MessageReceived += OnEngineLog;
        var options = new GameServerOptions { Log = line => ServerLog.Enqueue(line) };
        configure?.Invoke(options);
        Server = new GameServer(options);
        Server.Start();
    }

    internal HeadlessHost Host { get; }

    internal GameServer Server { get; }

    internal System.Collections.Concurrent.ConcurrentQueue<string> ServerLog { get; } = new();

    /// <summary>Errors the engine logged, such as exceptions thrown inside a fixed step.</summary>
    internal System.Collections.Concurrent.ConcurrentQueue<string> EngineErrors { get; } = new();

    /// <summary>One frame, and with it one fixed step.</summary>
    internal void Step() => Host.Step();

    internal SessionClient Open(ISessionClock? clock = null)
    {
        var client = clock is null
            ? new SessionClient("127.0.0.1", Server.Port, 5000)
            : new SessionClient("127.0.0.1", Server.Port, 5000, clock);
        _clients.Add(client);
        return client;
    }

    /// <summary>Connects and steps until the handshake callback ran; gives its text and the dispatcher.</summary>
    internal (string User, TranspotUpdate Updater) Handshake(SessionClient client, string? user = null)
    {
        string? reply = null;
        client.Connect(user, text => reply = text);
        var updater = client.Updater!;
        Wait.Until(() => reply is not null, Step, "the handshake");
        return (reply!, updater);
    }

    internal string Call(SessionClient client, string route, string msg)
    {
        string? answer = null;
        client.Request(route, msg, text => answer = text);
        Wait.Until(() => answer is not null, Step, "the answer of " + route);
        return answer!;
    }

    private void OnEngineLog(string text, string stackTrace, Quarn.Logging.LogLevel level)
    {
        if (level is Quarn.Logging.LogLevel.Error or Quarn.Logging.LogLevel.Exception)
            EngineErrors.Enqueue(text);
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Dispose();
        Server.Dispose();
        Quarn.Logging.Log.MessageReceived -= OnEngineLog;
        Host.Dispose();
    }
}
