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

    /// <summary>Receives one line per session event; called from worker threads.</summary>
    public Action<string>? Log { get; set; }
}
