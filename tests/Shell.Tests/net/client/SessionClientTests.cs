/*
 * Exercises a SessionClient end to end against a GameServer running in the test process.
 * SessionHarness supplies the server, the stepped engine and the clients; a test usually opens a
 * client, completes the handshake, sends something and steps until the callback has run. Answers
 * arrive in real time but wait in the transporter's queue until a step dispatches them, so waiting
 * without stepping lets them pile up, while stepping delivers them. Heartbeat tests pass in a
 * simulated clock to cover minutes of session time quickly. Log lines and engine errors serve as
 * evidence of what happened inside.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Session.Client;
using Shell.Tools.GameServer;

namespace Shell.Tests.Net;

public sealed class SessionClientTests : IDisposable
{
    private readonly NetLogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Connect_ThenRequests_AnswersEachCallbackOnceWithIncreasingIds()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;

        var (user, updater) = harness.Handshake(client);
        Assert.Equal("""{"uid":1}""", user);
        Assert.True(client.IsConnect());
        harness.Step();
        Assert.Equal([NetWorkState.CONNECTED], states);

        var answers = new List<string>();
        client.Request(GameServerRoutes.Echo, """{"n":1}""", answers.Add);
        // An entry stays in reqMap until its answer is dispatched, and no step has run since the
        // request, so reading it here does not race with the server.
        Assert.Equal(GameServerRoutes.Echo, client.Protocol!.MessageProtocol!.reqMap[1]);
        client.Request(GameServerRoutes.EchoText, """{"n":2}""", answers.Add);
        Assert.Equal(GameServerRoutes.EchoText, client.Protocol.MessageProtocol.reqMap[2]);
        Wait.Until(() => answers.Count == 2, harness.Step);
        // Extra steps give a repeated callback the chance to show up before the list is compared.
        for (var i = 0; i < 5; i++)
            harness.Step();
        Assert.Equal(["""{"n":1}""", """{"n":2}"""], answers);
        Assert.Empty(client.Protocol.MessageProtocol.reqMap);
    }

    [Fact]
    public void Request_RouteWithProtos_IsEncodedAndDecodedByTheSets()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        harness.Handshake(client);
        // The field "ignored" neither makes the request fail nor comes back in the answer, while
        // uid is added by the server.
        var answer = harness.Call(client, GameServerRoutes.Login, """{"name":"ann","level":3,"ignored":true}""");
        Assert.Equal("""{"code":200,"user":{"name":"ann","level":3,"uid":1}}""", answer);
    }

    [Fact]
    public void Request_MissingRequiredField_ThrowsAndTheNextRequestUsesTheSameId()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        harness.Handshake(client);
        Assert.Throws<InvalidOperationException>(() => client.Request(GameServerRoutes.Login, """{"level":3}""", _ => { }));
        Assert.Throws<FormatException>(() => client.Request(GameServerRoutes.Echo, "[1]", _ => { }));
        // Both failed requests throw to the caller without using up an id, so this one is
        // registered under 1, the first id of the session.
        client.Request(GameServerRoutes.Echo, "{}", _ => { });
        Assert.Equal(GameServerRoutes.Echo, client.Protocol!.MessageProtocol!.reqMap[1]);
    }

    [Fact]
    public void Push_ByCodeAndByText_ReachesEveryHandlerInOrder()
    {
        using var harness = new SessionHarness();
        var a = harness.Open();
        var b = harness.Open();
        harness.Handshake(a);
        harness.Handshake(b);
        // Client a logs in and b does not, yet both are expected to receive the chat push.
        harness.Call(a, GameServerRoutes.Login, """{"name":"ann"}""");

        var seen = new List<string>();
        a.On(GameServerRoutes.OnChat, text => seen.Add("a1 " + text));
        a.On(GameServerRoutes.OnChat, text => seen.Add("a2 " + text));
        b.On(GameServerRoutes.OnChat, text => seen.Add("b " + text));
        a.On(GameServerRoutes.OnNotice, text => seen.Add("notice " + text));

        harness.Call(a, GameServerRoutes.ChatSend, """{"text":"hi"}""");
        // Call returns once a has its own answer. The push to b travels over a different
        // connection and may come later, so all three handler runs are awaited.
        Wait.Until(() => seen.Count == 3, harness.Step);
        const string chat = """{"from":"ann","text":"hi","seq":1}""";
        Assert.Equal(["a1 " + chat, "a2 " + chat, "b " + chat], seen);

        harness.Call(a, GameServerRoutes.Notice, """{"text":"up"}""");
        // Nothing is awaited here: the check relies on the notice being handled no later than the
        // answer that ended Call.
        Assert.Equal("""notice {"text":"up"}""", seen[^1]);
    }

    [Fact]
    public void Notify_IsSentWithoutAnId_AndBeforeTheHandshakeIsDropped()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        var pongs = new List<string?>();
        client.On(GameServerRoutes.OnPong, pongs.Add);
        client.Connect(null, null);
        // Still handshaking: the notify and the request go nowhere, the request's id is used up.
        client.Notify(GameServerRoutes.Ping, """{"early":true}""");
        var earlyAnswered = false;
        client.Request(GameServerRoutes.Echo, "{}", _ => earlyAnswered = true);
        Wait.Until(client.IsConnect, harness.Step, "the handshake");

        client.Notify(GameServerRoutes.Ping, """{"late":true}""");
        client.Request(GameServerRoutes.Echo, "{}", _ => { });
        // Id 1 went to the early request although it was never sent, so this one is number 2.
        Assert.Equal(GameServerRoutes.Echo, client.Protocol!.MessageProtocol!.reqMap[2]);
        Wait.Until(() => pongs.Count == 1, harness.Step);
        // Packages on one connection keep their order, so if the early notify had reached the
        // server its pong would have come first.
        Assert.Equal("""{"late":true}""", pongs[0]);
        Assert.False(earlyAnswered);
    }

    [Fact]
    public void Request_WithEncrypt_CarriesThePaddedDigestOfTheScriptText()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        harness.Handshake(client, """{"bEncrypt":true}""");
        // The odd spacing matters: the digest must cover the text exactly as passed in, and JSON
        // written out again would lose these spaces and give another hash.
        const string text = """{ "a" : 1 }""";

        var echoed = JsonNode.Parse(harness.Call(client, GameServerRoutes.Echo, text))!;
        var crypto = (string)echoed["__crypto__"]!;
        Assert.Equal(256, crypto.Length);
        Assert.StartsWith("0001ffff", crypto, StringComparison.Ordinal);
        Assert.EndsWith(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text))), crypto, StringComparison.Ordinal);

        string? empty = null;
        // The overload without a message must be signed as if "{}" had been passed, as the
        // comparison below shows.
        client.Request(GameServerRoutes.Echo, answer => empty = answer);
        Wait.Until(() => empty is not null, harness.Step);
        Assert.Equal(SHA256WithRSAHelper.GetHexPaddedDigestInfoForString("{}"), (string)JsonNode.Parse(empty!)!["__crypto__"]!);
        Assert.Contains(harness.ServerLog, l => l.Contains("rsa: True", StringComparison.Ordinal));
    }

    [Fact]
    public void Request_WithRotatedBase64_IsReadByTheServer()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        harness.Handshake(client, """{"bUseCryptBase":true}""");
        // The default JSON writer escapes characters outside ASCII, so the relaxed encoder is
        // needed for 路 to match the literal. That character also makes the rotated Base64 carry
        // multi-byte UTF-8.
        Assert.Equal("""{"k":"路"}""", JsonNode.Parse(harness.Call(client, GameServerRoutes.EchoText, """{"k":"路"}"""))!
            .ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    [Fact]
    public void Update_TwelveResponsesArrived_DeliversFiveFiveTwoWithoutAnExtraStep()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        harness.Handshake(client);
        var answered = 0;
        for (var i = 0; i < 12; i++)
            client.Request(GameServerRoutes.Echo, "{}", _ => answered++);
        // Waits without stepping so that all twelve answers are queued before the first dispatch;
        // otherwise an early step could find fewer than five and spoil the 5, 5, 2 pattern.
        Wait.Until(() => client.Protocol!.Transporter.QueuedCount == 12);

        var perStep = new List<int>();
        for (var step = 0; step < 3; step++)
        {
            var before = answered;
            harness.Step();
            perStep.Add(answered - before);
        }
        Assert.Equal([5, 5, 2], perStep);
    }

    /// <summary>
    /// 10,000 answers at 5 per step need 2,000 steps, and at 0.02 s each that makes 40 simulated
    /// seconds.
    /// </summary>
    [Fact]
    public void Request_TenThousandPipelined_TakeFortySimulatedSecondsAtFivePerStep()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        harness.Handshake(client);
        var answered = 0;
        for (var i = 0; i < 10_000; i++)
            client.Request(GameServerRoutes.EchoText, "{}", _ => answered++);

        var start = harness.Host.Clock!.Now;
        while (answered < 10_000)
        {
            // Responses reach the queue in real time well within a step; the bound is the dispatcher's.
            var due = Math.Min(Transporter.PROCESS_NUM, 10_000 - answered);
            // Waiting for a full batch keeps a slow socket from causing a short step, which would
            // add frames and stretch the simulated time.
            Wait.Until(() => client.Protocol!.Transporter.QueuedCount >= due);
            harness.Step();
        }
        // The margin of 0.4 s equals 20 steps either way.
        Assert.InRange(harness.Host.Clock.Now - start, 39.6, 40.4);
    }

    [Fact]
    public void Handshake_Refused_RaisesInTheStepAndIsReportedLost()
    {
        using var harness = new SessionHarness(o => o.RefuseHandshake = true);
        var client = harness.Open();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        var called = false;
        client.Connect(null, _ => called = true);
        // The refusal is thrown inside a fixed step and caught by the engine, so it shows up in
        // the engine's error log and not as an exception in this test.
        Wait.Until(() => !harness.EngineErrors.IsEmpty, harness.Step, "the refusal");
        Assert.Contains("Handshake error! Please check your handshake config.", harness.EngineErrors.First(), StringComparison.Ordinal);
        Assert.Equal(ProtocolState.closed, client.Protocol!.GetState());
        Assert.True(client.disposed);
        // The lost state is delivered in a step after the failure, so it is checked after one
        // more.
        harness.Step();
        Assert.Equal([NetWorkState.DISCONNECTED], states);
        Assert.False(called);
        // A request on the closed client must neither throw nor call back.
        client.Request(GameServerRoutes.Echo, "{}", _ => called = true);
        Assert.False(called);
    }

    [Fact]
    public void Kick_ClosesSilently()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        var (_, updater) = harness.Handshake(client);
        // Lets the CONNECTED event go out before the handler is attached, so that the list can be
        // expected to stay empty.
        harness.Step();
        var states = new List<NetWorkState>();
        var disconnects = 0;
        client.NetWorkStateChangedEvent += states.Add;
        client.On(SessionClient.EVENT_DISCONNECT, _ => disconnects++);

        client.Request(GameServerRoutes.Kick, _ => { });
        // The kick shows itself through disposal, so the test waits for that and not for an answer
        // to the request.
        Wait.Until(() => client.disposed, harness.Step, "the kick");
        Assert.False(client.IsConnect());
        // Teardown has two stages: the updater is first marked DESTORY, and its game object is
        // gone after the next step.
        Assert.Equal(TranspotUpdate.STATE.DESTORY, updater.State);
        harness.Step();
        Assert.True(updater.GameObject.IsDestroyed);
        Assert.Empty(states);
        Assert.Equal(0, disconnects);
    }

    [Fact]
    public void ServerCloses_ReportsDisconnectedThenEveryDisconnectHandlerOnce()
    {
        using var harness = new SessionHarness(o => o.CloseMidPackage = true);
        var client = harness.Open();
        var (_, updater) = harness.Handshake(client);
        harness.Step();
        var seen = new List<string>();
        client.NetWorkStateChangedEvent += s => seen.Add(s.ToString());
        // Throws on purpose after recording itself, to prove that a failing handler does not keep
        // the second one from running.
        client.On(SessionClient.EVENT_DISCONNECT, text => { seen.Add("first " + (text ?? "nil")); throw new InvalidOperationException("script error"); });
        client.On(SessionClient.EVENT_DISCONNECT, text => seen.Add("second " + (text ?? "nil")));

        var answered = false;
        client.Request(GameServerRoutes.Echo, "{}", _ => answered = true);
        // No step is taken while waiting: the loss is noticed outside the engine's frames and just
        // marks the updater CLOSE. The handlers run in the step that follows.
        Wait.Until(() => updater.State == TranspotUpdate.STATE.CLOSE, what: "the lost connection");
        harness.Step();
        Assert.Equal(["DISCONNECTED", "first nil", "second nil"], seen);
        Assert.Equal(TranspotUpdate.STATE.DESTORY, updater.State);
        Assert.False(updater.GameObject.IsDestroyed);
        harness.Step();
        Assert.True(updater.GameObject.IsDestroyed);
        // One more step after destruction must not report the loss again, so the count stays at
        // three.
        harness.Step();
        Assert.Equal(3, seen.Count);
        Assert.False(answered);
        Assert.False(client.IsConnect());
    }

    [Fact]
    public void Teardown_OnAWorkerThread_WhileTheScriptKeepsSending_IsSafe()
    {
        using var harness = new SessionHarness(o => o.CloseMidPackage = true);
        var client = harness.Open();
        harness.Handshake(client);
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedEvent += states.Add;
        // The first answer is cut off and the server closes; the loss path runs on a socket thread
        // while this thread goes on requesting and notifying.
        Wait.Until(() => client.disposed, () =>
        {
            // These calls race with the teardown, and an exception from either would fail the
            // test. The engine is not stepped meanwhile, so the state change is delivered by the
            // steps below.
            client.Request(GameServerRoutes.Echo, "{}", _ => { });
            client.Notify(GameServerRoutes.Ping, "{}");
        }, "the lost connection");
        client.Request(GameServerRoutes.Echo, "{}", _ => { });
        harness.Step();
        harness.Step();
        Assert.Equal([NetWorkState.DISCONNECTED], states);
        // The line is counted to show that the teardown ran once, even though the client was used
        // while it was going on.
        Assert.Equal(1, _log.Count("DateTime.Now ;lqt;Log= 网络断开;1"));
    }

    [Fact]
    public void SilentServer_After300SecondsOfSteppedTime_IsReportedOnce()
    {
        using var harness = new SessionHarness(o =>
        {
            o.Silent = true;
            o.HeartbeatSeconds = 10;
        });
        // Declared after the harness and so disposed before it, which means the clock removes its
        // system while the engine still exists.
        using var clock = new EngineSessionClock(harness.Host.Engine);
        var client = harness.Open(clock);
        var states = new List<NetWorkState>();
        var disconnects = 0;
        // Attached before the handshake, so CONNECTED is part of the expected list here.
        client.NetWorkStateChangedEvent += states.Add;
        var (_, updater) = harness.Handshake(client);
        client.On(SessionClient.EVENT_DISCONNECT, _ => disconnects++);
        Assert.Equal(10_000, client.Protocol!.HeartBeat!.Interval);

        // The tick at 300 s still finds the limit not passed; the one at 310 s reports the loss.
        harness.Host.StepSeconds(305);
        Assert.True(client.IsConnect());
        Assert.Equal([NetWorkState.CONNECTED], states);

        harness.Host.StepSeconds(10);
        Assert.False(client.IsConnect());
        Assert.True(updater.GameObject.IsDestroyed);
        // Another six heartbeat periods, in which a timer left running could report the loss a
        // second time.
        harness.Host.StepSeconds(60);
        Assert.Equal([NetWorkState.CONNECTED, NetWorkState.DISCONNECTED], states);
        Assert.Equal(1, disconnects);
        Assert.Contains(harness.ServerLog, l => l.Contains("handshake", StringComparison.Ordinal));
    }

    [Fact]
    public void Heartbeat_AnsweredHeartbeats_KeepTheSessionAlive()
    {
        using var harness = new SessionHarness(o => o.HeartbeatSeconds = 10);
        var clock = new ManualSessionClock();
        var client = harness.Open(clock);
        harness.Handshake(client);
        // 40 rounds of 10 s make 400 s, well beyond the point at which a silent server is given
        // up, so the session survives because the answers keep resetting the limit.
        for (var i = 0; i < 40; i++)
        {
            clock.Advance(10_000);
            // The server's heartbeat answer resets the time-out once the dispatcher hands it over.
            Wait.Until(() => client.Protocol!.Transporter.QueuedCount > 0);
            harness.Step();
        }
        Assert.True(client.IsConnect());
    }

    [Fact]
    public void Garbage_AndUnknownResponseIds_FailOnlyTheirOwnStep()
    {
        using var harness = new SessionHarness(o =>
        {
            o.SendGarbage = true;
            o.UnknownResponseId = true;
        });
        var client = harness.Open();
        harness.Handshake(client);
        string? answer = null;
        client.Request(GameServerRoutes.Echo, """{"x":1}""", text => answer = text);
        Wait.Until(() => answer is not null, harness.Step);
        Assert.Equal("""{"x":1}""", answer);
        // With both kinds of bad package switched on, exactly one engine error is logged, and the
        // echo is still answered on the same connection.
        Assert.Single(harness.EngineErrors);
        Assert.True(client.IsConnect());
    }

    [Fact]
    public void Dispose_Twice_SecondDoesNothing()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        harness.Handshake(client);
        client.Dispose();
        client.Dispose();
        // Both lines come from the teardown, and finding each once proves that the second Dispose
        // did not repeat it.
        Assert.Equal(1, _log.Count("DateTime.Now ;lqt;Log= 网络断开;1111"));
        Assert.Equal(1, _log.Count("DateTime.Now ;lqt;Log= 网络断开;7"));
        Assert.False(client.IsConnect());
        // Sending after disposal must return quietly; an exception would fail the test.
        client.Request(GameServerRoutes.Echo, "{}", _ => { });
        client.Notify(GameServerRoutes.Ping, "{}");
    }

    [Fact]
    public void Connect_SecondCallOrAfterDispose_StartsNothingMore()
    {
        using var harness = new SessionHarness();
        var client = harness.Open();
        var (_, updater) = harness.Handshake(client);
        // A second Connect still returns true, so the result does not tell whether anything was
        // started. The unchanged updater does.
        Assert.True(client.Connect(null, _ => { }));
        Assert.Same(updater, client.Updater);
        Assert.True(client.IsConnect());

        client.Dispose();
        // Two steps let the disposed client's updater object be destroyed, so the search below
        // finds none and any later hit would come from the new Connect.
        harness.Step();
        harness.Step();
        Assert.Null(Quarn.GameObject.FindObjectOfType<TranspotUpdate>());
        Assert.True(client.Connect(null, _ => { }));
        Assert.Null(client.Updater);
        harness.Step();
        Assert.Null(Quarn.GameObject.FindObjectOfType<TranspotUpdate>());
    }

    [Fact]
    public void Constructor_RefusedPort_Throws()
    {
        // Port 0 makes the system pick a free port. Once the listener has stopped nobody listens
        // there, so the connection is refused.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // The constructor opens the connection itself, so the failure surfaces here, before
        // Connect is ever called.
        Assert.Throws<IOException>(() => new SessionClient("127.0.0.1", port, 2000));
    }
}
