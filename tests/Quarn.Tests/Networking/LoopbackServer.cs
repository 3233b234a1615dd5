/*
 * Runs a small HTTP server inside the test process, with a callback that chooses the reply to each
 * request. The accept loop hands each connection to its own Serve task, which does the TLS
 * handshake if needed, reads the request, records it in Seen, asks the route for a Reply and
 * writes it. One cancellation source, _stop, ends the accept loop as well as replies that stall or
 * wait at a gate. Dispose triggers it before it closes the listener.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Quarn.Tests.Networking;

/// <summary>What the loopback server saw of one request.</summary>
internal sealed record SeenRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>
/// How the loopback server answers: status, body, or a stall; a gate can hold the body's second
/// half; a claimed length replaces the true Content-Length.
/// </summary>
internal sealed record Reply(int Status = 200, string Reason = "OK", byte[]? Body = null, bool Stall = false, SemaphoreSlim? HalfwayGate = null, long? ClaimedLength = null);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1, port 0, one request per connection, optionally behind
/// TLS with a self-signed certificate. Stopped by Dispose.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<SeenRequest, Reply> _route;
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer(Func<SeenRequest, Reply> route, bool tls = false)
    {
        _route = route;
        // Has to be set before the accept loop starts, because Serve looks at this field to decide
        // whether to speak TLS.
        _certificate = tls ? SelfSigned() : null;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The system picks the port when the listener starts, so it can be read only after that.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Uses the name localhost, not the address, to match the name in the certificate.
    /// </summary>
    public string Url(string path) => $"{(_certificate is null ? "http" : "https")}://localhost:{Port}{path}";

    /// <summary>
    /// Serve adds to this list under a lock on the list itself, since connections run in parallel.
    /// Code that reads it while requests are still arriving should take the same lock.
    /// </summary>
    public List<SeenRequest> Seen { get; } = [];

    public void Dispose()
    {
        // Cancelling comes first: it wakes the pending accept, stalled replies and closed gates,
        // so the wait below normally ends at once.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _certificate?.Dispose();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a stalled or gated connection does not keep the next client from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on each way out, including a stall ended by cancellation.
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var ssl = new SslStream(stream);
                await ssl.AuthenticateAsServerAsync(_certificate);
                stream = ssl;
            }
            var request = await ReadRequest(stream);
            // Recorded before the route runs, so a client that has its answer can rely on its
            // request being in the list.
            lock (Seen)
                Seen.Add(request);
            var reply = _route(request);
            if (reply.Stall)
            {
                // Sends nothing and keeps the connection open until the server stops; the
                // cancellation then ends in the catch below.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var body = reply.Body ?? [];
            // A claimed length changes this header and not the bytes sent. If it is larger than
            // the body, the client sees the connection close too early.
            var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Length: {reply.ClaimedLength ?? body.Length}\r\nX-Test: yes\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            if (reply.HalfwayGate is { } gate)
            {
                // The first half rounds down: a 7-byte body goes out as 3 bytes, then 4 after the
                // gate opens. The flush pushes the first part out before the wait.
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                await stream.FlushAsync();
                await gate.WaitAsync(_stop.Token);
                await stream.WriteAsync(body.AsMemory(body.Length / 2));
            }
            else
            {
                await stream.WriteAsync(body);
            }
            await stream.FlushAsync();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or System.Security.Authentication.AuthenticationException or ObjectDisposedException)
        {
            // The client went away (rejected certificate, abort, time-out): nothing to answer.
        }
    }

    /// <summary>
    /// Reads the head one byte at a time so that it stops exactly at the blank line and leaves the
    /// body in the stream. Without a positive Content-Length the body is an empty array.
    /// </summary>
    private static async Task<SeenRequest> ReadRequest(Stream stream)
    {
        var headerBytes = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(headerBytes))
        {
            if (await stream.ReadAsync(one) == 0)
                throw new IOException("closed before the headers ended");
            headerBytes.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString([.. headerBytes]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // Splits at the first colon only, so "Host: localhost:8080" keeps its port in the
            // value. If a header is repeated, the last one wins, and lookups ignore case.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length, System.Globalization.CultureInfo.InvariantCulture) is > 0 and var n)
        {
            // A client that sends this header may hold its body back until it gets the interim
            // answer, so the answer must go out before the body is read.
            if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
                await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray());
            body = new byte[n];
            // A body that ends early throws EndOfStreamException, which is an IOException and so
            // is handled in Serve.
            await stream.ReadExactlyAsync(body);
        }
        return new SeenRequest(first[0], first[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Clients check the host against this extension, so a self-signed certificate with the
        // right name is refused for its issuer, not for its name.
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        // Valid from one day ago to one day ahead, so small clock differences do not matter.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Re-import so the private key is usable by SslStream on every platform.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}
