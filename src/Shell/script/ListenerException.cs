/// <summary>A listener whose callback type differs from the listeners its event already has.</summary>
public sealed class ListenerException : Exception
{
    public ListenerException()
    {
    }

    public ListenerException(string message)
        : base(message)
    {
    }

    public ListenerException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
