using Quarn.Networking;

public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}

/// <summary>One script HTTP request: where, how, what to send and whom to tell.</summary>
public sealed class HttpInfo
{
    public string url = "";
    public HTTP_TYPE type;

    /// <summary>Sent as request header fields, not as a form.</summary>
    public Dictionary<string, string>? formData;

    public byte[]? byteData;

    /// <summary>Seconds of real time the request may take.</summary>
    public float timeOut = 10;

    /// <summary>The longest reply body taken, in bytes; 0 for no limit. A longer one fails the request.</summary>
    public long maxBodyLength;

    /// <summary>Called once: with the finished request, or with null on time-out.</summary>
    public Action<WebRequest?>? callbackDel;
}
