using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using Quarn.Logging;

namespace Quarn.Networking;

public sealed partial class WebRequest
{
    /// <summary>
    /// Upper bound for one read, 1 MiB, so the received count and the cancellation token get a turn
    /// between the parts of a large body.
    /// </summary>
    private const int ChunkSize = 1 << 20;

    // One pooled client for every request that keeps the standard certificate validation.
    private static readonly Lazy<HttpClient> s_sharedClient = new(() => CreateClient(null, ""));

    private async Task RunAsync(TransferTimeouts timeouts)
    {
        var token = timeouts.Token;
        try
        {
            if (LocalFile.TryGetPath(Url, out var path, out var unsupported))
            {
                if (unsupported is not null)
                    Complete(WebRequestResult.ConnectionError, unsupported, 0, null);
                else if (Body is not null)
                    Complete(WebRequestResult.ConnectionError, "Cannot POST to a local file: " + path, 0, null);
                else
                    await ReadFileAsync(path, timeouts).ConfigureAwait(false);
            }
            else
            {
                await SendHttpAsync(timeouts).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Complete(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : timeouts.Reason, 0, null);
        }
        catch (Exception e)
        {
            Complete(WebRequestResult.ConnectionError, Describe(e), 0, null);
        }
        finally
        {
            // A later Abort finds the timeouts disposed and has nothing left to stop.
            timeouts.Dispose();
        }
    }

    private async Task ReadFileAsync(string path, TransferTimeouts timeouts)
    {
        var resume = DownloadHandler.PrepareResume();
        FileStream stream;
        try
        {
#pragma warning disable CA2000 // disposed by the await using below, which the rule does not follow through ConfigureAwait
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
#pragma warning restore CA2000
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Complete(WebRequestResult.ConnectionError, $"Cannot open file: {path} (file not found)", 0, null);
            return;
        }
        catch (UnauthorizedAccessException)
        {
            Complete(WebRequestResult.ConnectionError, $"Cannot open file: {path} (access denied)", 0, null);
            return;
        }
        timeouts.DataArrived();
        string? failure;
        await using (stream.ConfigureAwait(false))
        {
            var length = stream.Length;
            // A kept part no longer than the source continues where it ends; a longer one is no part of it.
            var offset = resume > 0 && resume <= length ? resume : 0;
            if (offset > 0)
                stream.Position = offset;
            failure = await CopyBodyAsync(stream, length - offset, offset, timeouts).ConfigureAwait(false);
        }
        Finish(failure is null ? WebRequestResult.Success : WebRequestResult.DataProcessingError, failure, 0, null);
    }

    private async Task SendHttpAsync(TransferTimeouts timeouts)
    {
        var token = timeouts.Token;
        using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (Body is not null)
            message.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Content is not null && IsContentHeader(name))
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        message.Headers.ExpectContinue = Body is not null && UseHttpContinue;
        // The handler's own range replaces one the caller set: the kept part decides where the body goes.
        var resume = DownloadHandler.PrepareResume();
        if (resume > 0)
            message.Headers.Range = new RangeHeaderValue(resume, null);

        // A custom hook gets its own client so no pooled connection skips the hook.
        var handler = CertificateHandler is { IsStandardValidation: false } custom ? custom : null;
        using var ownClient = handler is null ? null : CreateClient(handler, message.RequestUri?.Host ?? "");
        var client = ownClient ?? s_sharedClient.Value;

        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        timeouts.DataArrived();
        var headers = ReadHeaders(response);
        var code = (long)response.StatusCode;
        var status = code >= 400 ? $"HTTP/1.1 {code} {ReasonOf(response)}" : null;
        if (status is not null && !DownloadHandler.TakesErrorBody)
        {
            Finish(WebRequestResult.ProtocolError, status, code, headers);
            return;
        }
        var offset = code == 206 ? response.Content.Headers.ContentRange?.From ?? -1 : 0;
        if (!DownloadHandler.CanPlaceBodyAt(offset))
        {
            var unusable = offset < 0
                ? "Unusable partial answer: 206 without a byte range"
                : $"Unusable partial answer: 206 from byte {offset}, asked from byte {resume}";
            Finish(WebRequestResult.ProtocolError, unusable, code, headers);
            return;
        }
        string? failure;
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            failure = await CopyBodyAsync(stream, response.Content.Headers.ContentLength ?? -1, offset, timeouts).ConfigureAwait(false);
        }
        if (status is not null)
            Finish(WebRequestResult.ProtocolError, status, code, headers);
        else if (failure is not null)
            Finish(WebRequestResult.DataProcessingError, failure, code, headers);
        else
            Finish(WebRequestResult.Success, null, code, headers);
    }

    /// <returns>Why the body was not taken whole (too large, not written), or null.</returns>
    private async Task<string?> CopyBodyAsync(Stream stream, long expectedLength, long offset, TransferTimeouts timeouts)
    {
        var token = timeouts.Token;
        var limit = _bodyLimit;
        if (expectedLength > limit)
            return $"Response too large: {expectedLength} bytes, the limit is {limit}";
        try
        {
            DownloadHandler.Begin(expectedLength, limit, offset);
            Interlocked.Exchange(ref _held, DownloadHandler.HeldBefore);
            Interlocked.Exchange(ref _expected, expectedLength);
            // Reads go straight into the body: no copy of a 100 MB download through a side buffer.
            var probe = new byte[1];
            while (true)
            {
                var room = DownloadHandler.ReceiveBuffer();
                if (room.IsEmpty)
                {
                    // Full at the announced length or the limit: HTTP ends there (the read costs nothing),
                    // a file may have grown, a body without a length may go on.
                    if (_done)
                        return null;
                    timeouts.AwaitData();
                    var extra = await stream.ReadAsync(probe, token).ConfigureAwait(false);
                    timeouts.DataArrived();
                    if (extra == 0)
                        return null;
                    if (Interlocked.Read(ref _received) >= limit)
                        return $"Response too large: more than {limit} bytes";
                    DownloadHandler.Receive(probe);
                    Interlocked.Increment(ref _received);
                    continue;
                }
                timeouts.AwaitData();
                var n = await stream.ReadAsync(room.Length > ChunkSize ? room[..ChunkSize] : room, token).ConfigureAwait(false);
                timeouts.DataArrived();
                if (n == 0)
                    return null;
                DownloadHandler.Advance(n);
                Interlocked.Add(ref _received, n);
            }
        }
        catch (DownloadBodyException e)
        {
            return e.Message;
        }
    }

    // Decoding happens here, on the transfer thread, and only for a successful body.
    private void Finish(WebRequestResult result, string? error, long code, Dictionary<string, string>? headers)
    {
        // Decoding comes before Complete because a caller may read the decoded object as soon as
        // IsDone is true. An aborted request skips the work.
        if (result == WebRequestResult.Success && !_done)
        {
            var decodeError = DownloadHandler.DecodeBody();
            if (decodeError is not null)
            {
                // The status and headers are kept: a 200 whose picture is broken reports
                // DataProcessingError with code 200.
                Complete(WebRequestResult.DataProcessingError, decodeError, code, headers);
                return;
            }
        }
        Complete(result, error, code, headers);
    }

    [SuppressMessage("Reliability", "CA2000", Justification = "The client owns the handler (disposeHandler: true).")]
    private static HttpClient CreateClient(CertificateHandler? handler, string host)
    {
        // Without decompression the bytes read match Content-Length, which sizes the buffer and
        // drives progress. The limited connection lifetime lets the long-lived shared client
        // notice DNS changes, and with cookies off no request passes its cookies to another.
        var sockets = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            UseCookies = false,
        };
        if (handler is not null)
        {
            sockets.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
            {
                try
                {
                    return handler.ValidateCertificate(new CertificateCheck(host, certificate, chain, errors));
                }
                catch (Exception e)
                {
                    // A hook that throws counts as a refusal, so the handshake fails.
                    Log.Error($"WebRequest: certificate hook failed: {e.Message}");
                    return false;
                }
            };
        }
        // HttpClient's default limit of 100 seconds would cut long downloads; the request's own
        // Timeout acts through the token instead.
        return new HttpClient(sockets, true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static Dictionary<string, string> ReadHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Repeated headers become one entry, so values "a" and "b" read as "a, b".
        foreach (var (name, values) in response.Headers)
            headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers)
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static string ReasonOf(HttpResponseMessage response)
    {
        if (!string.IsNullOrEmpty(response.ReasonPhrase))
            return response.ReasonPhrase;
        // HTTP/2 carries no reason phrase; fall back to the status name in words.
        var name = response.StatusCode.ToString();
        // "NotFound" becomes "Not Found"; a code without a name, such as 599, stays "599".
        return string.Concat(name.Select((c, i) => i > 0 && char.IsUpper(c) ? " " + c : c.ToString()));
    }

    private static string Describe(Exception e)
    {
        // HttpClient wraps the real cause, so the chain is searched from the outside in and the
        // first known cause decides the text.
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case AuthenticationException auth:
                    return "Unable to complete SSL connection: " + auth.Message;
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused }:
                    return "Cannot connect to destination host: " + e.Message;
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData }:
                    return "Cannot resolve destination host: " + e.Message;
            }
        }
        // No known cause was found, so the outermost type decides. The handler's "too large"
        // IOException also ends up here.
        return e switch
        {
            HttpRequestException => "Cannot connect to destination host: " + e.Message,
            IOException => "Receiving data failed: " + e.Message,
            _ => e.GetType().Name + ": " + e.Message,
        };
    }

    private static class LocalFile
    {
        /// <summary>
        /// True for anything that is not HTTP(S): file:// URLs and plain paths give the path;
        /// another scheme gives the error text.
        /// </summary>
        public static bool TryGetPath(string url, out string path, out string? unsupported)
        {
            unsupported = null;
            path = url;
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                return false;
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                var rest = Uri.UnescapeDataString(url[7..]);
                // "file:///C:/x" on Windows; "file:////tmp/x" from sloppy joins elsewhere.
                if (rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':')
                    rest = rest[1..];
                else if (rest.StartsWith("//", StringComparison.Ordinal))
                    rest = "/" + rest.TrimStart('/');
                path = rest;
                return true;
            }
            var scheme = url.IndexOf("://", StringComparison.Ordinal);
            if (scheme > 0 && url[..scheme].All(char.IsAsciiLetterOrDigit))
                unsupported = "Unsupported protocol: " + url[..scheme];
            return true;
        }
    }
}
