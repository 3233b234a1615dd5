using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Shell.Testing;

/// <summary>
/// A minimal HTTP/1.1 server on a loopback port the system picks, one request per connection,
/// optionally behind TLS with a self-signed certificate for "localhost". Stopped by Dispose.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Looked up once per request, so a replacement applies to requests that reach that point
    /// afterwards.
    /// </summary>
    private Func<Request, Task<Answer>> _answer;
    /// <summary>
    /// Kept only for the property's getter; it stays null when the server was built with a route.
    /// </summary>
    private Func<Request, Task<(int Status, byte[] Body)>>? _handler;

    /// <summary>What the server saw of one request; header names ignore case.</summary>
    public sealed record Request(string Method, string Path, byte[] Bytes, IReadOnlyDictionary<string, string> Headers)
    {
        public string Body => Encoding.UTF8.GetString(Bytes);
    }

    /// <summary>
    /// How to answer: status, reason and body, or a stall (no answer until the server stops). A gate
    /// holds back the body's second half until released; a claimed length replaces the true
    /// Content-Length. Headers are added to the head. Only the first <c>CutAfter</c> body bytes are
    /// sent before the connection closes; after the first <c>StallAfter</c> the server says nothing
    /// more until it stops. <c>Pieces</c> sends the body in that many parts, <c>PieceGap</c> apart;
    /// <c>NoLength</c> leaves Content-Length out, so the body ends when the connection closes.
    /// </summary>
    public sealed record Answer(int Status = 200, string Reason = "OK", byte[]? Body = null, bool Stall = false,
        SemaphoreSlim? HalfwayGate = null, long? ClaimedLength = null, IReadOnlyDictionary<string, string>? Headers = null,
        int? CutAfter = null, int? StallAfter = null, int Pieces = 1, TimeSpan PieceGap = default, bool NoLength = false);

    /// <summary>Answers each request with a status and a body.</summary>
    public LoopbackHttpServer(Func<Request, Task<(int Status, byte[] Body)>> handler)
        : this(tls: false)
    {
        Handler = handler;
    }

    /// <summary>Answers each request as <paramref name="route"/> says.</summary>
    public LoopbackHttpServer(Func<Request, Answer> route, bool tls = false)
        : this(tls)
    {
        ArgumentNullException.ThrowIfNull(route);
        _answer = r => Task.FromResult(route(r));
    }

    private LoopbackHttpServer(bool tls)
    {
        // Set before the loop starts, so there is an answer to call even before the public
        // constructor installs its own.
        _answer = _ => Task.FromResult(new Answer(404, "Not Found"));
        _certificate = tls ? SelfSigned() : null;
        // The port is assigned here, so Port and Url are meaningful once construction is done.
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>Answers from now on with a status and a body (a server that changes its mind).</summary>
    public Func<Request, Task<(int Status, byte[] Body)>>? Handler
    {
        get => _handler;
        set
        {
            // Null is refused before either field changes, so the former answer stays in force.
            ArgumentNullException.ThrowIfNull(value);
            _handler = value;
            _answer = async r =>
            {
                var (status, body) = await value(r);
                // The handler supplies no reason phrase, so a fixed one fills the status line.
                return new Answer(status, "X", body);
            };
        }
    }

    /// <summary>
    /// A request is added once fully read and before it is answered, so a test can see it while the
    /// answer is stalled or held at the gate.
    /// </summary>
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>The server's root, ending in '/'; "https://localhost:port/" behind TLS.</summary>
    public string Url => _certificate is null ? $"http://127.0.0.1:{Port}/" : $"https://localhost:{Port}/";

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public static Task<(int, byte[])> Reply(int status, string body = "") => Task.FromResult((status, Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// Answers as a static file server does: "Range: bytes=N-" gets 206 with the rest and its
    /// Content-Range, or 416 when N is at or past the end; no range gets 200 with the whole file.
    /// </summary>
    public static Answer Ranged(Request request, byte[] file)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(file);
        if (!request.Headers.TryGetValue("Range", out var range) || !range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-'))
            return new Answer(Body: file);
        var from = long.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
        if (from >= file.Length)
            return new Answer(416, "Range Not Satisfiable", Headers: new Dictionary<string, string> { ["Content-Range"] = $"bytes */{file.Length}" });
        return new Answer(206, "Partial Content", file[(int)from..],
            Headers: new Dictionary<string, string> { ["Content-Range"] = $"bytes {from}-{file.Length - 1}/{file.Length}" });
    }

    public void Dispose()
    {
        // Cancelling comes first: it releases the pending accept and any stalled or gated answer.
        // The token source is disposed last because the loop still reads it until it ends.
        _stop.Cancel();
        _listener.Dispose();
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
            // Each connection has its own task, so a stalled or gated answer does not keep the
            // next client waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            using var ssl = _certificate is null ? null : new SslStream(stream);
            if (ssl is not null)
            {
                await ssl.AuthenticateAsServerAsync(_certificate!);
                stream = ssl;
            }
            var request = await ReadRequest(stream);
            Requests.Enqueue(request);
            var answer = await _answer(request);
            if (answer.Stall)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var body = answer.Body ?? [];
            await stream.WriteAsync(Encoding.ASCII.GetBytes(Head(answer, body)), _stop.Token);
            var sent = body.AsMemory(0, Math.Min(body.Length, answer.CutAfter ?? answer.StallAfter ?? body.Length));
            if (answer.HalfwayGate is { } gate)
            {
                await stream.WriteAsync(sent[..(sent.Length / 2)], _stop.Token);
                await stream.FlushAsync(_stop.Token);
                await gate.WaitAsync(_stop.Token);
                await stream.WriteAsync(sent[(sent.Length / 2)..], _stop.Token);
            }
            else
            {
                var pieces = Math.Max(1, answer.Pieces);
                for (var i = 0; i < pieces; i++)
                {
                    if (i > 0)
                        await Task.Delay(answer.PieceGap, _stop.Token);
                    await stream.WriteAsync(sent[(sent.Length * i / pieces)..(sent.Length * (i + 1) / pieces)], _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                }
            }
            await stream.FlushAsync(_stop.Token);
            if (answer.StallAfter is not null)
                await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or AuthenticationException or ObjectDisposedException)
        {
            // The client went away (rejected certificate, abort, time-out): nothing to answer.
        }
    }

    private static string Head(Answer answer, byte[] body)
    {
        var head = new StringBuilder($"HTTP/1.1 {answer.Status} {answer.Reason}\r\n");
        if (!answer.NoLength)
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {answer.ClaimedLength ?? body.Length}\r\n");
        head.Append("X-Test: yes\r\nConnection: close\r\n");
        foreach (var (name, value) in answer.Headers ?? new Dictionary<string, string>())
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        return head.Append("\r\n").ToString();
    }

    /// <summary>
    /// Reads the headers a byte at a time, so that no body byte is swallowed with them and the body
    /// can then be read by its exact length.
    /// </summary>
    private async Task<Request> ReadRequest(Stream stream)
    {
        var headerBytes = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(headerBytes))
        {
            // Zero bytes means the client closed early; the exception ends up in Serve's catch,
            // and no request is recorded.
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                throw new IOException("closed before the headers ended");
            headerBytes.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString([.. headerBytes]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "GET /a?b=1 HTTP/1.1" gives the method "GET" and the path "/a?b=1", query included.
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            // Splits at the first colon only, so a value may contain more of them. Lines without a
            // name are skipped, and a repeated header keeps its last value.
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        // The body stays empty when the length is missing or 0.
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length, CultureInfo.InvariantCulture) is > 0 and var n)
        {
            // Such a client may hold its body back until it gets this interim reply, so it has to
            // be sent before the read below.
            if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
                await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), _stop.Token);
            body = new byte[n];
            // Throws an IOException type if the client closes before all n bytes have come.
            await stream.ReadExactlyAsync(body, _stop.Token);
        }
        return new Request(first[0], first[1], body, headers);
    }

    /// <summary>
    /// The count check keeps the indexes from the end valid while fewer than four bytes have been
    /// read.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>
    /// Makes a new key and certificate for each TLS server. The name goes into the alternative
    /// names as well, since clients check the host there, and the validity of a day either way
    /// allows for small clock differences.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Re-import so the private key is usable by SslStream on every platform.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}
