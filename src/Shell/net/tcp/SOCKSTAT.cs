namespace Networks;

/// <summary>Status of a raw TCP channel.</summary>
public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
