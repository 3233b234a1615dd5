namespace Session.Client;

/// <summary>The receive buffer of a transporter.</summary>
public sealed class StateObject
{
    public const int BufferSize = 1024;

    public readonly byte[] buffer = new byte[BufferSize];
}
