namespace Session.Client;

/// <summary>Connection states reported to the scripts; only CONNECTED and DISCONNECTED are raised.</summary>
public enum NetWorkState
{
    CLOSED = 0,
    CONNECTED = 1,
    DISCONNECTED = 2,
    ERROR = 3,
}
