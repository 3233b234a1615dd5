using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Shell.Tools.UpdateServer;

namespace Shell.Tools.Tests.UpdateServer;

public sealed class FaultInjectionTests : IAsyncLifetime
{
    private const int Length = (2 * 1024 * 1024) + 321; // more than one of the file sender's chunks
    private const string Page = "<html><body>请登录 Wi-Fi</body></html>";

    private readonly string _root = Directory.CreateTempSubdirectory("shell-faults-").FullName;
    private static readonly HttpClient s_http = new();
    private readonly List<string> _log = [];
    private byte[] _bundle = [];
    private ResourceServer? _server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "AssetBundles"));
        _bundle = new byte[Length];
        new Random(7).NextBytes(_bundle);
        foreach (var name in new[] { "status", "delay", "truncate", "drop", "corrupt", "once", "any/x", "slow", "stall", "page", "resume" })
        {
            var path = Path.Combine(_root, "AssetBundles", name + ".assetbundle");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, _bundle);
        }
        File.WriteAllBytes(Path.Combine(_root, "plain.bin"), _bundle);
        _server = await ResourceServer.StartAsync(_root, new ResourceServerOptions
        {
            Faults = new FaultInjector(
            [
                new FaultRule { Path = "/AssetBundles/status.assetbundle", Status = 503, Times = 2 },
                new FaultRule { Path = "/AssetBundles/delay.assetbundle", DelayMilliseconds = 300 },
                new FaultRule { Path = "/AssetBundles/truncate.assetbundle", TruncateAfter = 1000 },
                new FaultRule { Path = "AssetBundles/drop.assetbundle", Drop = true },
                new FaultRule { Path = "/AssetBundles/corrupt.assetbundle", Corrupt = true },
                new FaultRule { Path = "/AssetBundles/once.assetbundle", Corrupt = true, Times = 1 },
                new FaultRule { Path = "/AssetBundles/any/*", Status = 404 },
                new FaultRule { Path = "/AssetBundles/slow.assetbundle", BytesPerSecond = 4 * 1024 * 1024 },
                new FaultRule { Path = "/AssetBundles/stall.assetbundle", StallAfter = 1000 },
                new FaultRule { Path = "/AssetBundles/page.assetbundle", Body = Page },
                new FaultRule { Path = "/AssetBundles/resume.assetbundle", TruncateAfter = 1000, Times = 1 },
            ]),
            Log = line =>
            {
                lock (_log)
                    _log.Add(line);
            },
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    private Uri Url(string path) => new(_server!.BaseUrl, path);

    private string[] Log()
    {
        lock (_log)
            return [.. _log];
    }

    /// <summary>A GET, a range of the file when <paramref name="from"/> is given; the body is left to read.</summary>
    private static async Task<HttpResponseMessage> Get(Uri url, long? from = null, long? to = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = from is null ? null : new RangeHeaderValue(from, to) } };
        return await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>Reads a body until it ends, fails, or sends nothing for <paramref name="silence"/>.</summary>
    private static async Task<(byte[] Received, string Ending)> ReadUntilQuiet(HttpResponseMessage response, TimeSpan silence)
    {
        using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var buffer = new byte[64 * 1024];
        while (true)
        {
            using var quiet = new CancellationTokenSource(silence);
            try
            {
                var n = await body.ReadAsync(buffer, quiet.Token);
                if (n == 0)
                    return (received.ToArray(), "ended");
                received.Write(buffer, 0, n);
            }
            catch (OperationCanceledException)
            {
                return (received.ToArray(), "silent");
            }
            catch (IOException)
            {
                return (received.ToArray(), "closed");
            }
        }
    }

    [Fact]
    public async Task Status_WithCount_FailsThatOftenThenServes()
    {
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await s_http.GetAsync(Url("AssetBundles/status.assetbundle"));
            statuses.Add(response.StatusCode);
            if (i == 2)
                Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        Assert.Equal(
            ["fault on /AssetBundles/status.assetbundle: status 503 (1 left)", "fault on /AssetBundles/status.assetbundle: status 503 (0 left)"],
            Log());
    }

    [Fact]
    public async Task Delay_AnswersWholeAfterTheWait()
    {
        var clock = Stopwatch.StartNew();
        var body = await s_http.GetByteArrayAsync(Url("AssetBundles/delay.assetbundle"));

        Assert.True(clock.ElapsedMilliseconds >= 290, $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(_bundle, body);
    }

    [Fact]
    public async Task BytesPerSecond_WholeBodyAtThatPaceWithItsLengthAnnounced()
    {
        var clock = Stopwatch.StartNew();
        using var response = await s_http.GetAsync(Url("AssetBundles/slow.assetbundle"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(Length, response.Content.Headers.ContentLength);
        var body = await response.Content.ReadAsByteArrayAsync();

        // About half a second at 4 MB/s; the first slice leaves at once.
        Assert.True(clock.ElapsedMilliseconds >= 400, $"sent in {clock.ElapsedMilliseconds} ms");
        Assert.Equal(_bundle, body);
        Assert.Contains("fault on /AssetBundles/slow.assetbundle: 4194304 bytes/s", Log());
    }

    [Fact]
    public async Task Truncate_FullLengthAnnounced_ConnectionClosedAfterThePrefix()
    {
        using var response = await s_http.GetAsync(Url("AssetBundles/truncate.assetbundle"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Length, response.Content.Headers.ContentLength);

        using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        Assert.InRange(received.Length, 0, 1000);
        Assert.Equal(_bundle.AsSpan(0, (int)received.Length).ToArray(), received.ToArray());
    }

    [Fact]
    public async Task Stall_FullLengthAnnounced_ThePrefixThenSilenceUntilTheServerStops()
    {
        using var response = await Get(Url("AssetBundles/stall.assetbundle"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Length, response.Content.Headers.ContentLength);
        using var body = await response.Content.ReadAsStreamAsync();
        var prefix = new byte[1000];
        await body.ReadExactlyAsync(prefix);
        Assert.Equal(_bundle[..1000], prefix);
        // Not cancelled: a cancelled read would close the connection from this side.
        var more = body.ReadAsync(new byte[1]).AsTask();
        await Task.Delay(500);
        Assert.False(more.IsCompleted, "the stalled answer sent more");
        Assert.Contains("fault on /AssetBundles/stall.assetbundle: stall after 1000 bytes", Log());

        // Stopping ends the stalled answer at once, not after the host's shutdown time-out.
        var clock = Stopwatch.StartNew();
        await _server!.DisposeAsync();
        _server = null;
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"stopped after {clock.Elapsed}");
        await Assert.ThrowsAnyAsync<IOException>(() => more.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Theory]
    [InlineData("truncate", "closed")]
    [InlineData("stall", "silent")]
    public async Task CutBody_RangeRequest_CutsTheRangesBodyAsServed(string name, string ending)
    {
        using var response = await Get(Url($"AssetBundles/{name}.assetbundle"), 5000, 9999);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(5000, response.Content.Headers.ContentLength);
        Assert.Equal(new ContentRangeHeaderValue(5000, 9999, Length), response.Content.Headers.ContentRange);
        var (received, how) = await ReadUntilQuiet(response, TimeSpan.FromMilliseconds(500));
        Assert.Equal(ending, how);
        Assert.InRange(received.Length, name == "stall" ? 1000 : 0, 1000);
        Assert.Equal(_bundle[5000..(5000 + received.Length)], received);
    }

    [Fact]
    public async Task Truncate_Once_ARangeFromTheCutGetsTheRest()
    {
        using var first = await Get(Url("AssetBundles/resume.assetbundle"));
        var (head, ending) = await ReadUntilQuiet(first, TimeSpan.FromSeconds(5));
        Assert.Equal("closed", ending);
        Assert.InRange(head.Length, 1, 1000);

        using var rest = await Get(Url("AssetBundles/resume.assetbundle"), head.Length);

        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(head.Length, Length - 1, Length), rest.Content.Headers.ContentRange);
        Assert.Equal(_bundle, head.Concat(await rest.Content.ReadAsByteArrayAsync()).ToArray());
        Assert.Equal(["fault on /AssetBundles/resume.assetbundle: truncate after 1000 bytes (0 left)"], Log());
    }

    [Fact]
    public async Task Body_AnswersThePageInsteadOfTheFile_RangeOrNot()
    {
        var page = System.Text.Encoding.UTF8.GetBytes(Page);
        foreach (var from in new long?[] { null, 10 })
        {
            using (var response = await Get(Url("AssetBundles/page.assetbundle?v3"), from))
            {
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
                Assert.Equal(page.Length, response.Content.Headers.ContentLength);
                Assert.Equal(page, await response.Content.ReadAsByteArrayAsync());
            }
        }

        using var headRequest = new HttpRequestMessage(HttpMethod.Head, Url("AssetBundles/page.assetbundle"));
        using var head = await s_http.SendAsync(headRequest);
        Assert.Equal(page.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Contains($"fault on /AssetBundles/page.assetbundle: body of {page.Length} bytes", Log());
    }

    [Fact]
    public async Task Drop_NoResponseAtAll()
    {
        await Assert.ThrowsAsync<HttpRequestException>(() => s_http.GetAsync(Url("AssetBundles/drop.assetbundle?v12")));
        Assert.Contains("fault on /AssetBundles/drop.assetbundle: drop", Log());
    }

    [Fact]
    public async Task Corrupt_FullLengthWithFlippedBytes_OnlyAsOftenAsCounted()
    {
        using var response = await s_http.GetAsync(Url("AssetBundles/corrupt.assetbundle?v1"));
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Length, response.Content.Headers.ContentLength);
        Assert.Equal(Length, body.Length);
        Assert.NotEqual(_bundle, body);

        var once = await s_http.GetByteArrayAsync(Url("AssetBundles/once.assetbundle"));
        var then = await s_http.GetByteArrayAsync(Url("AssetBundles/once.assetbundle"));
        Assert.NotEqual(_bundle, once);
        Assert.Equal(_bundle, then);
    }

    [Fact]
    public async Task Prefix_MatchesBelowItOnly()
    {
        using var below = await s_http.GetAsync(Url("AssetBundles/any/x.assetbundle"));
        using var beside = await s_http.GetAsync(Url("AssetBundles/delay.assetbundleX"));
        Assert.Equal(HttpStatusCode.NotFound, below.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, beside.StatusCode); // no such file, and no rule
        Assert.DoesNotContain(Log(), l => l.Contains("delay.assetbundleX", StringComparison.Ordinal));
    }

    [Fact]
    public async Task NoRuleMatches_RangesHeadAndBodyUntouched()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("plain.bin")) { Headers = { Range = new RangeHeaderValue(1000, 1999) } };
        using var range = await s_http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(_bundle[1000..2000], await range.Content.ReadAsByteArrayAsync());

        using var headRequest = new HttpRequestMessage(HttpMethod.Head, Url("plain.bin"));
        using var head = await s_http.SendAsync(headRequest);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(Length, head.Content.Headers.ContentLength);

        Assert.Equal(_bundle, await s_http.GetByteArrayAsync(Url("plain.bin")));
        Assert.Empty(Log());
    }

    [Fact]
    public void Load_RulesFile_ReadAsGiven()
    {
        var file = Path.Combine(_root, "faults.json");
        File.WriteAllText(file, """
            [{"path": "/AssetBundles/*", "times": 3, "truncateAfter": 10}, {"path": "/x", "delayMs": 5, "drop": true},
             {"path": "/stall", "stallAfter": 0}, {"path": "/page", "body": "<p>moved</p>"}]
            """);

        var faults = FaultInjector.Load(file);

        Assert.True(faults.TryTake("/AssetBundles/lua.assetbundle", out var rule, out var left));
        Assert.Equal((10L, 2), (rule.TruncateAfter, left));
        Assert.True(faults.TryTake("/x", out rule, out left));
        Assert.Equal((5, true, (int?)null), (rule.DelayMilliseconds, rule.Drop, left));
        Assert.True(faults.TryTake("/stall", out rule, out _));
        Assert.Equal(0, rule.StallAfter);
        Assert.True(faults.TryTake("/page", out rule, out _));
        Assert.Equal("<p>moved</p>", rule.Body);
        Assert.False(faults.TryTake("/y", out _, out _));
    }

    [Theory]
    [InlineData("""{"path": "/x", "status": 500}""", "JSON list")]
    [InlineData("""[{"path": "/x", "stauts": 500}]""", "unknown key \"stauts\"")]
    [InlineData("""[{"path": "/x"}]""", "does nothing")]
    [InlineData("""[{"path": "/x", "status": 500, "drop": true}]""", "exclude each other")]
    [InlineData("""[{"path": "/x", "bytesPerSecond": 100, "corrupt": true}]""", "exclude each other")]
    [InlineData("""[{"path": "/x", "bytesPerSecond": 0}]""", "\"bytesPerSecond\" must be at least 1")]
    [InlineData("""[{"path": "/x", "stallAfter": 10, "status": 500}]""", "exclude each other")]
    [InlineData("""[{"path": "/x", "body": "<p/>", "truncateAfter": 1}]""", "exclude each other")]
    [InlineData("""[{"path": "/x", "stallAfter": -1}]""", "\"stallAfter\" must not be negative")]
    [InlineData("""[{"path": "/x", "body": 5}]""", "fault rule")]
    [InlineData("""[{"path": "/x", "stall": 5}]""", "unknown key \"stall\"")]
    [InlineData("""[{"path": "/x", "status": 500, "times": 0}]""", "\"times\" must be at least 1")]
    [InlineData("""[{"path": "/x", "status": "500"}]""", "fault rule")]
    [InlineData("""[{"status": 500}]""", "needs a \"path\"")]
    [InlineData("""[{"path": "/x", "status": 500""", "cannot read")]
    public void Load_BadRules_SaysWhat(string json, string message)
    {
        var file = Path.Combine(_root, "bad.json");
        File.WriteAllText(file, json);

        var e = Assert.ThrowsAny<ArgumentException>(() => FaultInjector.Load(file));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
