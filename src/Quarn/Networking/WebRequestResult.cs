namespace Quarn.Networking;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, time-out, certificate rejected, missing local file, aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (400 and above).</summary>
    ProtocolError,
    /// <summary>The body arrived but the download handler could not decode it.</summary>
    DataProcessingError,
}
