namespace Session.Client;

/// <summary>Where the transporter stands in assembling the received stream.</summary>
public enum TransportState
{
    readHead = 1,
    readBody = 2,
    closed = 3,
}
