/*
 * Times HjTcpNetwork receiving small frames over loopback. A background thread accepts the
 * connection and sends frames without pause, while the benchmark thread pumps UpdateNetwork until
 * the receive callback has counted enough of them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Networks;

namespace Shell.Bench.Net;

/// <summary>100-byte frames streamed by a loopback peer and delivered through UpdateNetwork; 100,000 per operation.</summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class RawChannelBench
{
    private const int FramesPerOperation = 100_000;
    private TcpListener _listener = null!;
    private Thread _sender = null!;
    /// <summary>
    /// Volatile because Cleanup clears it on one thread while the sender loop reads it on another.
    /// </summary>
    private volatile bool _sending = true;
    private HjTcpNetwork _channel = null!;
    private long _delivered;

    [GlobalSetup]
    public void Setup()
    {
        Session.Client.NetLog.Sink = static (_, _) => { };
        // Port 0 lets the system pick a free port, which is read back for SetHostPort.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _sender = new Thread(Send) { IsBackground = true };
        _sender.Start();
        var connected = false;
        _channel = new HjTcpNetwork(4096, 64 * 1024)
        {
            OnConnect = (_, result, _) => connected = result == 0,
            ReceivePkgHandle = _ => _delivered++,
        };
        _channel.SetHostPort("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port);
        _channel.Connect();
        while (!connected)
            _channel.UpdateNetwork();
    }

    private void Send()
    {
        using var socket = _listener.AcceptSocket();
        // Holds 1000 frames of 104 bytes: a 4-byte length and 100 zero bytes. The length counts
        // the body only, hence 100 and not 104.
        var block = new byte[104 * 1000];
        for (var i = 0; i < 1000; i++)
            BitConverter.TryWriteBytes(block.AsSpan(i * 104), 100);
        try
        {
            // Send blocks once the socket buffers are full, so the receiver sets the pace.
            while (_sending)
                socket.Send(block);
        }
        catch (SocketException)
        {
            // The channel closed.
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The flag goes first, then the channel closes, which frees a sender blocked in Send; only
        // then can Join return.
        _sending = false;
        _channel.Dispose();
        _sender.Join();
        _listener.Stop();
    }

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public long DeliverFrames()
    {
        // The count is never reset, so the goal is relative to it. One update may overshoot, and
        // the next operation starts from the real count.
        var target = _delivered + FramesPerOperation;
        while (_delivered < target)
            _channel.UpdateNetwork();
        return _delivered;
    }
}
