namespace Quarn.Networking;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>
    /// No answer, or it stopped: refused, unreachable, time-out (whole or silence), certificate
    /// rejected, connection lost mid-body, missing local file, aborted.
    /// </summary>
    ConnectionError,
    /// <summary>
    /// The server answered with an HTTP error status (400 and above), or a file download got a
    /// partial answer (206) it cannot place.
    /// </summary>
    ProtocolError,
    /// <summary>
    /// The answer came but its body could not be taken: the handler could not decode it, it is
    /// longer than <see cref="WebRequest.MaxBodyLength"/>, or a file handler could not write it.
    /// </summary>
    DataProcessingError,
}
