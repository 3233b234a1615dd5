using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Quarn.Hosting;
using Session.Client;
using Shell.Tools.GameServer;

namespace Shell.Bench.Net;

/// <summary>
/// The client's share of a round trip: a request (encode, send) and its response handed over,
/// decoded and called back; and, for comparison, whole pipelined round trips against the
/// reference server on loopback.
/// </summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class SessionBench
{
    private HeadlessHost _host = null!;
    private GameServer _server = null!;
    private SessionClient _client = null!;
    private byte[] _response = null!;
    private int _answers;

    [GlobalSetup]
    public void Setup()
    {
        NetLog.Sink = static (_, _) => { };
        _host = new HeadlessHost { FrameDuration = 0.02 };
        _host.Engine.MakeCurrent();
        _server = new GameServer(new GameServerOptions());
        _server.Start();
        _client = new SessionClient("127.0.0.1", _server.Port, 5000);
        var done = false;
        _client.Connect(null, _ => done = true);
        while (!done)
            _host.Step();
        // A response whose id is registered afresh on each operation.
        _response = PackageProtocol.encode(PackageType.PKG_DATA, [0x04, 0x01, .. """{"n":1,"text":"hello"}"""u8]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public int ClientSideOfOneRoundTrip()
    {
        var protocol = _client.Protocol!;
        // Out: the script's text parsed, encoded and sent (a notify the server drops, so nothing piles up).
        _client.Notify("bench.sink", """{"n":1,"text":"hello"}""");
        // In: a response under id 1, registered afresh, decoded and handed to the script as text.
        protocol.MessageProtocol!.reqMap[1] = GameServerRoutes.EchoText;
        _client.Events.AddCallBack(1, data => _answers += data.ToJsonString().Length > 0 ? 1 : 0);
        protocol.processMessage(_response);
        return _answers;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public int PipelinedRoundTripsOnLoopback()
    {
        var target = _answers + 1000;
        for (var i = 0; i < 1000; i++)
            _client.Request(GameServerRoutes.EchoText, """{"n":1}""", _ => _answers++);
        while (_answers < target)
            _client.Updater!.Step();
        return _answers;
    }
}
