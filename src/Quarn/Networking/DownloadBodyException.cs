namespace Quarn.Networking;

/// <summary>
/// A handler cannot take the body (its file cannot be written, a hook failed): the request ends
/// with this message as its error.
/// </summary>
internal sealed class DownloadBodyException(string message, Exception inner) : Exception(message, inner);
