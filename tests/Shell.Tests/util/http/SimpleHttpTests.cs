/*
 * Exercises SimpleHttp against loopback servers, from the request on the wire to the callback.
 * Each request is carried by its own game object, and time-outs are counted in host frames, so
 * tests step the host or run it until a callback has been recorded. A callback gets the finished
 * request, or null after a time-out, and must come exactly once. After it the request is disposed
 * and the carrier destroyed, even if the callback raises. Several tests therefore end by looking
 * for a leftover SimpleHttp object.
 */
using System.Globalization;
using System.Text;
using Quarn;
using Quarn.Logging;
using Quarn.Networking;
using Shell.Testing;

namespace Shell.Tests.Util;

public sealed class SimpleHttpTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    /// <summary>
    /// Filled by Serve, so that Dispose can close each server a test started.
    /// </summary>
    private readonly List<LoopbackHttpServer> _servers = [];

    public SimpleHttpTests() => _shell.Engine.MakeCurrent();

    public void Dispose()
    {
        // The shell goes first, so the client side is torn down while its servers still exist.
        _shell.Dispose();
        foreach (var server in _servers)
            server.Dispose();
    }

    /// <summary>What a callback saw, read while the request was still alive.</summary>
    private sealed record Seen(bool TimedOut, string Text = "", string? Error = null, long Code = 0, WebRequest? Request = null);

    [Fact]
    public void HttpPost_BodyAndHeaders_PostsExactlyThoseHeaderFieldsAndTheBody()
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(Body: "ok"u8.ToArray()));
        var headers = new Dictionary<string, string> { ["X-Token"] = "t 1", ["X-Device"] = "pc; x64", ["Content-Type"] = "application/json" };
        var seen = new List<Seen>();

        SimpleHttp.HttpPost(server.Url + "query?id=7", headers, Encoding.UTF8.GetBytes("{\"a\":1}"), Record(seen));

        Assert.True(_shell.RunUntil(() => seen.Count > 0));
        Assert.Equal("ok", seen[0].Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/query?id=7", request.Path);
        Assert.Equal("{\"a\":1}", request.Body);
        // Only the given fields beside what HTTP itself needs: no "Expect", and the given content type.
        var extra = request.Headers.Keys.Except(["Host", "Content-Length"], StringComparer.OrdinalIgnoreCase);
        // Host and Content-Length are needed by HTTP itself and are left out. Both sides are
        // sorted because header order does not matter.
        Assert.Equal(headers.Keys.Order(), extra.Order());
        foreach (var (name, value) in headers)
            Assert.Equal(value, request.Headers[name]);
        Assert.Null(GameObject.FindObjectOfType<SimpleHttp>());
    }

    /// <summary>
    /// HttpPost sends a POST only when it has both a body and headers. These are the other three
    /// combinations.
    /// </summary>
    public static TheoryData<bool, bool> Fallbacks => new()
    {
        { true, false },  // a body but no header dictionary
        { false, true },  // headers but no body
        { false, false }, // neither: how the update flow asks for permission
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void HttpPost_WithoutBodyOrHeaders_IsAPlainGet(bool withBody, bool withHeaders)
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(Body: "plain"u8.ToArray()));
        var seen = new List<Seen>();

        SimpleHttp.HttpPost(server.Url + "list", withHeaders ? new() { ["X-Token"] = "t" } : null, withBody ? "body"u8.ToArray() : null, Record(seen));

        Assert.True(_shell.RunUntil(() => seen.Count > 0));
        Assert.Equal("plain", seen[0].Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/list", request.Path);
        Assert.Empty(request.Bytes);
        // In the fallback the headers are dropped too, even when the caller supplied them.
        Assert.False(request.Headers.ContainsKey("X-Token"));
    }

    /// <summary>
    /// Unlike the fallback of HttpPost, HttpGet does send its headers. The body argument is
    /// ignored, so not even a Content-Length may appear.
    /// </summary>
    [Fact]
    public void HttpGet_SendsTheHeaderFieldsAndNeverABody()
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(Body: "got"u8.ToArray()));
        var seen = new List<Seen>();

        SimpleHttp.HttpGet(server.Url + "notice", new() { ["X-Channel"] = "outnet" }, "ignored"u8.ToArray(), Record(seen));

        Assert.True(_shell.RunUntil(() => seen.Count > 0));
        Assert.Equal("got", seen[0].Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("outnet", request.Headers["X-Channel"]);
        Assert.Empty(request.Bytes);
        Assert.False(request.Headers.ContainsKey("Content-Length"));
        Assert.Null(GameObject.FindObjectOfType<SimpleHttp>());
    }

    /// <summary>
    /// An HTTP error is still a finished request: the callback gets the request itself, with code,
    /// status line and body readable, and not the null that stands for a time-out.
    /// </summary>
    [Fact]
    public void Callback_GetsTheFinishedRequest_WhichIsDisposedAfterIt()
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(404, "Not Found", "no such page"u8.ToArray()));
        var seen = new List<Seen>();

        SimpleHttp.HttpGet(server.Url + "missing", null, null, Record(seen));

        Assert.True(_shell.RunUntil(() => seen.Count > 0));
        var answer = Assert.Single(seen);
        Assert.False(answer.TimedOut);
        Assert.Equal("HTTP/1.1 404 Not Found", answer.Error);
        Assert.Equal(404, answer.Code);
        Assert.Equal("no such page", answer.Text);
        // Read after the callback, the same request has lost its data. A caller must copy what it
        // needs while the callback runs.
        Assert.Empty(answer.Request!.DownloadHandler.Data);
    }

    [Fact]
    public void TimeOutZero_FirstFrameAbortsAndCallsBackWithNull()
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(Stall: true));
        var seen = new List<Seen>();

        SimpleHttp.HttpPost(server.Url, null, null, Record(seen), 0);
        // Even with a time-out of zero nothing is called back from inside HttpPost; the first
        // frame does it.
        Assert.Empty(seen);
        _shell.Host.Step();

        // Seen is a record and compares by value, so this also checks that no text, error, code or
        // request was recorded.
        Assert.Equal([new Seen(true)], seen);
        Assert.Null(GameObject.FindObjectOfType<SimpleHttp>());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game still times out
    public void StalledServer_TimesOutAfterTheTimeOutInRealFrameTime(float timeScale)
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(Stall: true));
        _shell.Host.FrameDuration = 0.1;
        Time.TimeScale = timeScale;
        var seen = new List<Seen>();

        // With frames of 0.1 s, four frames make 0.4 s, still under 0.45, and the fifth makes 0.5
        // and ends the request. A time scale of 0 must not change this, so the count uses unscaled
        // time.
        SimpleHttp.HttpPost(server.Url, null, null, Record(seen), 0.45f);
        // Waits for the request to reach the server without stepping the host, so the frame count
        // below stays exact.
        Assert.True(SpinUntil(() => !server.Requests.IsEmpty));
        _shell.Host.Step(4);
        Assert.Empty(seen);
        _shell.Host.Step();

        Assert.Equal([new Seen(true)], seen);
        Assert.Null(GameObject.FindObjectOfType<SimpleHttp>());
        // Twenty more frames would expose a second callback after the abort.
        _shell.Host.Step(20);
        Assert.Single(seen);
    }

    [Fact]
    public void StalledFrame_CountsInFull()
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(Stall: true));
        var seen = new List<Seen>();

        // A single frame of 6 s has to use up the whole 5 s, so a long hitch counts at its real
        // length.
        SimpleHttp.HttpPost(server.Url, null, null, Record(seen), 5);
        _shell.Host.FrameDuration = 6; // far past the engine's cap on the scaled delta
        _shell.Host.Step();

        Assert.Equal([new Seen(true)], seen);
    }

    [Fact]
    public void TimeOut_WithoutCallback_AbortsAndDestroysQuietly()
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(Stall: true));
        SimpleHttp.HttpPost(server.Url, null, null, null, 0);
        // Carrier and request are fetched before the step, because afterwards the carrier is
        // destroyed and can no longer be found.
        var carrier = GameObject.FindObjectOfType<SimpleHttp>()!;
        var request = carrier.m_www!;
        // Cleared so that the last check sees only lines logged by the time-out itself.
        _shell.Log.Clear();

        _shell.Host.Step();

        // The missing callback must not skip the clean-up: the request is still aborted and the
        // carrier still destroyed.
        Assert.Equal("Request aborted", request.Error);
        Assert.False(QuarnObject.IsAlive(carrier.GameObject));
        Assert.DoesNotContain(_shell.Log.Lines, l => l.Contains("http ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The braces in the message matter: text used as a format string would fail or be altered by
    /// "{broke}". The exception is logged twice, as Error and then as Log, each with the message
    /// and stack trace.
    /// </summary>
    [Fact]
    public void CallbackThatRaises_IsLoggedAsErrorThenAsLog_AndTheCarrierIsGone()
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(Body: "x"u8.ToArray()));
        WebRequest? got = null;

        SimpleHttp.HttpPost(server.Url, null, null, r =>
        {
            got = r;
            throw new InvalidOperationException("script {broke}");
        });

        Assert.True(_shell.RunUntil(() => got is not null));
        var lines = _shell.Log.Entries.Where(e => e.Text.Contains("http complete callback got exception ", StringComparison.Ordinal)).ToArray();
        Assert.Equal([LogLevel.Error, LogLevel.Log], lines.Select(l => l.Level));
        Assert.All(lines, l => Assert.Contains("http complete callback got exception script {broke}\n   at ", l.Text, StringComparison.Ordinal));
        Assert.StartsWith("ERROR;orvgame;Log=http complete callback got exception ", lines[0].Text, StringComparison.Ordinal);
        Assert.Null(GameObject.FindObjectOfType<SimpleHttp>());
        // The request was disposed although its callback raised.
        Assert.Empty(got!.DownloadHandler.Data);
    }

    [Fact]
    public void TimeoutCallbackThatRaises_IsLoggedAsError_AndTheCarrierIsGone()
    {
        var server = Serve(_ => new LoopbackHttpServer.Answer(Stall: true));
        SimpleHttp.HttpPost(server.Url, null, null, _ => throw new InvalidOperationException("late"), 0);

        _shell.Host.Step();

        // The time-out path has its own message and logs it once, where a failing completion
        // callback is logged at two levels.
        var line = Assert.Single(_shell.Log.Entries, e => e.Text.Contains("http timeout callback got exception late\n", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Null(GameObject.FindObjectOfType<SimpleHttp>());
    }

    [Fact]
    public void ManyRequestsRacingTheirTimeOut_EachCallsBackExactlyOnce()
    {
        // Answers spread over the time-out's span, so some land before it and some after.
        var server = Serve(_ => new LoopbackHttpServer.Answer());
        // Replaces the route given to Serve with one that can await. The path is the request's
        // index and sets its delay: 5 waits 5 * 37 % 200 = 185 ms, while 6 waits 22 ms, so answers
        // arrive out of order.
        server.Handler = async r =>
        {
            await Task.Delay(int.Parse(r.Path[1..], CultureInfo.InvariantCulture) * 37 % 200);
            return (200, Encoding.UTF8.GetBytes(r.Path));
        };
        const int Count = 40;
        var seen = new List<Seen>[Count];
        for (var i = 0; i < Count; i++)
        {
            seen[i] = [];
            SimpleHttp.HttpGet(server.Url + i, null, null, Record(seen[i]), 1.5f);
        }

        Assert.True(_shell.RunUntil(() => seen.All(s => s.Count > 0)));
        // Extra frames after each request has reported once, to catch any that would report again.
        _shell.Host.Step(30);

        Assert.All(seen, s => Assert.Single(s));
        // Which side wins the race is left open, but an answer must carry its own path, so
        // callbacks cannot be mixed up.
        Assert.All(Enumerable.Range(0, Count), i => Assert.True(seen[i][0].TimedOut || seen[i][0].Text == "/" + i));
        Assert.Null(GameObject.FindObjectOfType<SimpleHttp>());
    }

    [Fact]
    public void EmptyUrl_RaisesToTheCaller_AndLeavesNoCarrier()
    {
        Assert.ThrowsAny<ArgumentException>(() => SimpleHttp.HttpPost("", null, null, _ => { }));
        // The address is well formed here and the empty header name is what raises. Nothing may be
        // left behind on this path either, hence the check for carriers below.
        Assert.ThrowsAny<ArgumentException>(() => SimpleHttp.HttpGet("http://127.0.0.1:1/", new() { [""] = "x" }, null, _ => { }));

        Assert.Null(GameObject.FindObjectOfType<SimpleHttp>());
    }

    [Fact]
    public void Carriers_AreNewUnnamedObjectsThatSurviveSceneLoads_AndNullStartsNothing()
    {
        // Reading newInstance has a side effect: each read creates another carrier.
        var first = SimpleHttp.newInstance;
        var second = SimpleHttp.newInstance;
        // A null argument is accepted and starts nothing, so m_info stays null and the carrier
        // lives on.
        first.StartHttp(null);
        Quarn.Scenes.SceneManager.CreateScene("next");
        _shell.Host.Step();

        Assert.NotSame(first.GameObject, second.GameObject);
        Assert.True(QuarnObject.IsAlive(first.GameObject));
        Assert.Null(first.m_info);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene?.Name);
    }

    /// <summary>
    /// Covers the bridge from Lua: a typed string dictionary for the headers, a Lua string as the
    /// body, which arrives as UTF-8 bytes, and a Lua function as the callback.
    /// </summary>
    [Fact]
    public void LuaScript_PostsWithHeadersAndReadsTheAnswerInItsCallback()
    {
        var server = Serve(r => new LoopbackHttpServer.Answer(Body: Encoding.UTF8.GetBytes(r.Method + " " + r.Headers["X-Token"] + " " + r.Body)));
        using var lua = new Quarn.Lua.LuaEnv(ShellBootstrap.CreateTypeCatalogue());
        lua.DoString("""
            local S = Native.System.String
            local headers = Native.LuaHelper.CreateDictionaryInstance(S, S)
            headers:Add("X-Token", "abc")
            answer = nil
            Native.SimpleHttp.HttpPost(URL, headers, "金币=25", function(req)
                answer = req.DownloadHandler.Text .. "|" .. tostring(req.ResponseCode) .. "|" .. tostring(req.Error)
            end)
            """.Replace("URL", "'" + server.Url + "pay'", StringComparison.Ordinal));

        // The callback stores its result in a Lua global, which is polled while the host runs. An
        // absent Error shows up as the text "nil".
        Assert.True(_shell.RunUntil(() => lua.DoString("return answer")[0] is not null));
        Assert.Equal("POST abc 金币=25|200|nil", lua.DoString("return answer")[0]);
    }

    private LoopbackHttpServer Serve(Func<LoopbackHttpServer.Request, LoopbackHttpServer.Answer> route)
    {
        var server = new LoopbackHttpServer(route);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// Copies text, error and code during the callback, because the request is disposed right after
    /// it. The request is kept only so that a test can check its state afterwards.
    /// </summary>
    private static Action<WebRequest?> Record(List<Seen> seen) => r =>
        seen.Add(r is null ? new Seen(true) : new Seen(false, r.DownloadHandler.Text, r.Error, r.ResponseCode, r));

    /// <summary>
    /// Waits on the wall clock alone and runs no frames, unlike the shell's RunUntil; it gives up
    /// after ten seconds and returns false.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));
}
