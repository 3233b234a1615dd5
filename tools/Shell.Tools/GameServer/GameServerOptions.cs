using System.Net;

namespace Shell.Tools.GameServer;

/// <summary>Settings of the reference game server, including the faults it can inject for tests.</summary>
public sealed class GameServerOptions
{
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>Heartbeat interval announced in the handshake reply; 0 leaves it out.</summary>
    public int HeartbeatSeconds { get; set; } = 10;

    /// <summary>Announce route codes and proto sets; off, every body is JSON and every route text.</summary>
    public bool UseDictAndProtos { get; set; } = true;

    /// <summary>Answer the handshake with code 500.</summary>
    public bool RefuseHandshake { get; set; }

    /// <summary>After the handshake, answer nothing at all (no responses, no heartbeats).</summary>
    public bool Silent { get; set; }

    /// <summary>On the first request, send half of the response package, then close.</summary>
    public bool CloseMidPackage { get; set; }

    /// <summary>Before every response, send a data package with a malformed message.</summary>
    public bool SendGarbage { get; set; }

    /// <summary>Before every response, send a response for an id that was never requested.</summary>
    public bool UnknownResponseId { get; set; }

    /// <summary>Speak length-prefixed frames (32-bit little-endian length) and echo each one back.</summary>
    public bool RawEcho { get; set; }

    /// <summary>Open connections beyond this are closed as soon as they are accepted.</summary>
    public int MaxConnections { get; set; } = ConnectionLimit.Default;

    /// <summary>A connection that has not finished its handshake (in raw echo: its first frame) by
    /// then is closed; zero or less sets no limit.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A package body or raw frame declared longer than this closes the connection. The default
    /// is above the longest body a package header can declare (16 MB less a byte), so it limits
    /// only raw frames unless set lower.
    /// </summary>
    public int MaxFrameBytes { get; set; } = DefaultMaxFrameBytes;

    public const int DefaultMaxFrameBytes = 16 * 1024 * 1024;

    /// <summary>Receives one line per session event; called from worker threads.</summary>
    public Action<string>? Log { get; set; }
}
