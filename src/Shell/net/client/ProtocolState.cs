namespace Session.Client;

/// <summary>States of a session's protocol.</summary>
public enum ProtocolState
{
    start = 1,
    handshaking = 2,
    working = 3,
    closed = 4,
}
