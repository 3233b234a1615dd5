/// <summary>A broadcast whose arguments do not match the callback type of the event's listeners.</summary>
public sealed class BroadcastException : Exception
{
    public BroadcastException()
    {
    }

    public BroadcastException(string message)
        : base(message)
    {
    }

    public BroadcastException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
