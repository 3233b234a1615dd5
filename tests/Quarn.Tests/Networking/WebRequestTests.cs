/*
 * Tests WebRequest from start to finish: HTTP and HTTPS against a loopback server, local files,
 * and the handlers that turn a body into text, a texture or an audio clip. Most tests set up a
 * request, send it, poll it through Wait and then read Result, Error and the handler. Failures are
 * expected as a result code and a text on the finished request, not as exceptions. Each test owns
 * its server, and files live in a temporary folder removed by Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Quarn.Networking;
using Quarn.Tests.Assets;
using Shell.Testing;
using Answer = Shell.Testing.LoopbackHttpServer.Answer;
using WebRequest = Quarn.Networking.WebRequest;

namespace Quarn.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Upper bound for polling. It is far above the 1-second timeout tested below, so there the
    /// request's own limit fires first.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // The main thread only polls: tests do the same, with a generous safety limit.
    private static WebRequest Wait(WebRequest request)
    {
        // Returns for failed requests as well, since IsDone covers any outcome; it throws only
        // when the limit passes.
        var until = DateTime.UtcNow + s_limit;
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("request never finished");
            Thread.Sleep(5);
        }
        return request;
    }

    [Fact]
    public void Get_Success_KeepsBodyStatusAndHeaders()
    {
        // The two Chinese characters take three bytes each in UTF-8, so decoding the body one byte
        // per character would not match.
        using var server = new LoopbackHttpServer(_ => new Answer(Body: "hello 世界"u8.ToArray()));
        using var request = WebRequest.Get(server.Url + "hello.txt");

        Assert.Equal(0f, request.DownloadProgress);
        Wait(request.SendWebRequest());

        Assert.Null(request.Error);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello 世界", request.DownloadHandler.Text);
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal(1f, request.DownloadProgress);
    }

    /// <summary>
    /// An error status still counts as a complete exchange: Error holds the status line, while the
    /// code and the body of the error page stay readable.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void Get_HttpErrorStatus_ReadsAsStatusLine(int status, string reason)
    {
        using var server = new LoopbackHttpServer(_ => new Answer(status, reason, "error page"u8.ToArray()));
        using var request = Wait(WebRequest.Get(server.Url + "x").SendWebRequest());

        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("error page", request.DownloadHandler.Text);
    }

    [Fact]
    public void Get_RefusedPort_GivesConnectionErrorText()
    {
        // Opening and closing a listener yields a port that was free a moment ago, so the
        // connection is very likely to be refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = Wait(WebRequest.Get($"http://127.0.0.1:{port}/").SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot connect to destination host", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Get_StallingServer_TimesOut()
    {
        using var server = new LoopbackHttpServer(_ => new Answer(Stall: true));
        using var request = WebRequest.Get(server.Url + "slow");
        // The unit is seconds. The server does not answer, so only this limit can end the request.
        request.Timeout = 1;

        Wait(request.SendWebRequest());

        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    /// <summary>
    /// Timers take at most about 4.29 billion milliseconds, roughly 49.7 days. 99,999,999 seconds
    /// is about 100 billion milliseconds, so both values lie beyond that and must neither throw nor
    /// expire at once.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(99_999_999)]
    public void Get_TimeoutBeyondATimersRange_ActsAsNoLimit(int seconds)
    {
        using var server = new LoopbackHttpServer(_ => new Answer(Body: "ok"u8.ToArray()));
        using var request = WebRequest.Get(server.Url + "x");
        request.Timeout = seconds;

        Wait(request.SendWebRequest());

        Assert.Null(request.Error);
        Assert.Equal("ok", request.DownloadHandler.Text);
    }

    [Fact]
    public void Abort_WhileRunning_IsDoneAtOnceWithAbortText()
    {
        using var server = new LoopbackHttpServer(_ => new Answer(Stall: true));
        using var request = WebRequest.Get(server.Url + "slow").SendWebRequest();

        request.Abort();

        // There is no Wait after Abort: the request must be done when the call returns, and its
        // data must be empty, not null.
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(request.DownloadHandler.Data);
    }

    [Fact]
    public void Get_LargeBody_ProgressRisesFromZeroToOne()
    {
        var body = new byte[8 << 20];
        new Random(3).NextBytes(body);
        // Starts with no permits, so the server holds back the second half until Release below.
        using var gate = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(_ => new Answer(Body: body, HalfwayGate: gate));
        using var request = WebRequest.Get(server.Url + "big.bin").SendWebRequest();

        var until = DateTime.UtcNow + s_limit;
        // Stops at the time limit too, in which case the range check below fails and the test does
        // not hang.
        while (request.DownloadProgress < 0.49f && DateTime.UtcNow < until)
            Thread.Sleep(5);
        // Progress must be read before the gate opens, or the second half could already be
        // counted.
        var halfway = request.DownloadProgress;
        Assert.False(request.IsDone);
        gate.Release();
        Wait(request);

        Assert.InRange(halfway, 0.49f, 0.51f);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Equal(body, request.DownloadHandler.Data);
    }

    [Fact]
    public void Get_ClaimedLengthFarAboveTheBody_AllocatesByWhatArrives()
    {
        // The header promises 1.9 billion bytes, but five arrive. The handler must not reserve
        // memory on the strength of the header.
        using var server = new LoopbackHttpServer(_ => new Answer(Body: "short"u8.ToArray(), ClaimedLength: 1_900_000_000));
        var before = GC.GetTotalAllocatedBytes(true);

        using var request = Wait(WebRequest.Get(server.Url + "liar").SendWebRequest());

        // This counter covers the whole process, so the limit of 256 MiB leaves room for other
        // work while staying far below the claimed size.
        Assert.InRange(GC.GetTotalAllocatedBytes(true) - before, 0, 256L << 20);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Receiving data failed", request.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The route echoes the request body, so the response shows what the server received. The
    /// Expect header must be present exactly when UseHttpContinue is on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Post_BodyAndHeaders_ReachTheServer(bool useContinue)
    {
        using var server = new LoopbackHttpServer(r => new Answer(Body: r.Bytes));
        using var request = WebRequest.Post(server.Url + "echo", "a=1&b=2"u8.ToArray(), "application/x-www-form-urlencoded");
        request.SetRequestHeader("X-Token", "abc");
        request.UseHttpContinue = useContinue;

        Wait(request.SendWebRequest());

        Assert.Null(request.Error);
        Assert.Equal("a=1&b=2", request.DownloadHandler.Text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("abc", seen.Headers["X-Token"]);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        Assert.Equal(useContinue, seen.Headers.ContainsKey("Expect"));
    }

    [Fact]
    public void Get_SelfSignedHttps_IsRejectedByDefault()
    {
        using var server = new LoopbackHttpServer(_ => new Answer(Body: "secret"u8.ToArray()), tls: true);
        using var request = Wait(WebRequest.Get(server.Url).SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Unable to complete SSL connection", request.Error, StringComparison.Ordinal);
        // The handshake fails before any response is read, so none of the body may reach the
        // handler.
        Assert.Empty(request.DownloadHandler.Data);
    }

    [Fact]
    public void Get_SelfSignedHttps_AcceptedByACustomHook()
    {
        using var server = new LoopbackHttpServer(_ => new Answer(Body: "secret"u8.ToArray()), tls: true);
        var hook = new TrustingHandler();
        using var request = WebRequest.Get(server.Url);
        // Has to be set before sending, because the check takes place during the connection's
        // handshake.
        request.CertificateHandler = hook;

        Wait(request.SendWebRequest());

        Assert.Null(request.Error);
        Assert.Equal("secret", request.DownloadHandler.Text);
        Assert.Equal("localhost", hook.Seen!.Host);
        // The certificate fails the standard check, so this request succeeds only because the
        // hook's answer overrides it.
        Assert.False(hook.Seen.PassesStandardValidation);
        Assert.NotEmpty(hook.Seen.CertificateData);
    }

    [Fact]
    public void Get_LocalPathAndFileUrl_ReadTheFile()
    {
        // The space in the name matters: the plain path uses it as it is, while the file URL
        // carries it as %20 and must be decoded.
        var path = _dir.File("data file.bin");
        File.WriteAllBytes(path, [1, 2, 3, 4]);

        using var plain = Wait(WebRequest.Get(path).SendWebRequest());
        using var url = Wait(WebRequest.Get("file://" + path.Replace(" ", "%20", StringComparison.Ordinal)).SendWebRequest());
        // Where absolute paths begin with a slash, this gives four slashes and an unescaped space,
        // and it must still open the file.
        using var sloppy = Wait(WebRequest.Get("file:///" + path).SendWebRequest());

        foreach (var r in new[] { plain, url, sloppy })
        {
            Assert.Null(r.Error);
            Assert.Equal([1, 2, 3, 4], r.DownloadHandler.Data);
        }
    }

    [Theory]
    [InlineData("missing.bin", "Cannot open file: ", "(file not found)")]
    [InlineData("no/such/folder/x.bin", "Cannot open file: ", "(file not found)")]
    public void Get_MissingLocalFile_GivesClearText(string name, string start, string end)
    {
        var path = _dir.File(name);
        using var request = Wait(WebRequest.Get("file://" + path).SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(start + path + " " + end, request.Error);
    }

    [Fact]
    public void Get_UnknownScheme_IsRefused()
    {
        // Neither Get nor SendWebRequest throws for a scheme it does not know; the refusal appears
        // as the finished request's error.
        using var request = Wait(WebRequest.Get("ftp://example.org/x").SendWebRequest());
        Assert.Equal("Unsupported protocol: ftp", request.Error);
    }

    [Fact]
    public void DownloadHandlerTexture_PictureAndGarbage_DecodeOrFail()
    {
        // One route gives both cases: a 3 by 2 picture for /a.png and markup for any other path.
        using var server = new LoopbackHttpServer(r => new Answer(Body: r.Path == "/a.png" ? Media.Png(3, 2) : "<html>"u8.ToArray()));
        using var good = WebRequest.Get(server.Url + "a.png");
        good.DownloadHandler = new DownloadHandlerTexture(readable: true);
        using var bad = WebRequest.Get(server.Url + "b.png");
        bad.DownloadHandler = new DownloadHandlerTexture();

        Wait(good.SendWebRequest());
        Wait(bad.SendWebRequest());

        var texture = ((DownloadHandlerTexture)good.DownloadHandler).Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.True(texture.IsReadable);
        // The transfer itself worked, so the failure is reported as a data processing error, not a
        // connection or protocol error.
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.StartsWith("Failed to decode texture", bad.Error, StringComparison.Ordinal);
        Assert.Null(((DownloadHandlerTexture)bad.DownloadHandler).Texture);
    }

    [Fact]
    public void DownloadHandlerAudioClip_Wav_DecodesOnce()
    {
        var path = _dir.File("click.wav");
        File.WriteAllBytes(path, Media.Wav16(1, 8000, 1, 2, 3));
        using var request = WebRequest.Get(path);
        var handler = new DownloadHandlerAudioClip(path, AudioType.Wav);
        request.DownloadHandler = handler;

        Wait(request.SendWebRequest());

        Assert.Equal(3, handler.AudioClip!.Samples);
        // The clip takes its name from the file name without folder or extension.
        Assert.Equal("click", handler.AudioClip.Name);
        // Reading the property twice must return the same object, so the file is not decoded again
        // on each access.
        Assert.Same(handler.AudioClip, handler.AudioClip);
    }

    [Fact]
    public void Routine_YieldingARequest_ResumesWhenDone()
    {
        using var host = new Quarn.Hosting.HeadlessHost();
        using var server = new LoopbackHttpServer(_ => new Answer(Body: "ok"u8.ToArray()));
        string? text = null;
        host.Engine.StartRoutine(Fetch());

        // The host must keep running frames while the download proceeds elsewhere; the routine
        // sets text once it resumes, which ends the run.
        Assert.True(host.RunUntil(() => text is not null, 1_000_000));
        Assert.Equal("ok", text);

        System.Collections.IEnumerator Fetch()
        {
            // The using covers the yield, so the request stays usable until its text has been read
            // and is disposed when the routine ends.
            using var request = WebRequest.Get(server.Url).SendWebRequest();
            yield return request;
            text = request.DownloadHandler.Text;
        }
    }

    [Fact]
    public void SendWebRequest_Twice_Throws()
    {
        // The file is not created, so the first send ends in an error. Even a failed request
        // counts as used: it can neither be sent again nor take new headers.
        using var request = WebRequest.Get(_dir.File("x"));
        Wait(request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("a", "b"));
    }

    /// <summary>
    /// Accepts whatever certificate it is shown and keeps the details for the test. Seen stays null
    /// until the hook is called.
    /// </summary>
    private sealed class TrustingHandler : CertificateHandler
    {
        public CertificateCheck? Seen { get; private set; }

        public override bool ValidateCertificate(CertificateCheck check)
        {
            Seen = check;
            return true;
        }
    }
}
