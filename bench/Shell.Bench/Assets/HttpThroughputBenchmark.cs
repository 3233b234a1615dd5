/*
 * Serves one block of random bytes from a small in-process HTTP server and times two clients
 * fetching it: a curl process as the baseline and the engine's web request. Setup fills the body
 * before it starts the accept loop on the thread pool, and both clients use the URL built from the
 * listener's port. Cleanup ends the loop through the cancellation token.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using WebRequest = Quarn.Networking.WebRequest;

namespace Shell.Bench.Assets;

/// <summary>100 MB over loopback HTTP: a web request against curl on the same server and file.</summary>
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class HttpThroughputBenchmark
{
    private const int Size = 100 << 20;
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private byte[] _body = [];
    private string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        _body = new byte[Size];
        new Random(2).NextBytes(_body);
        // Port 0 lets the system pick a free port, which is known only after Start; the URL is
        // therefore built below it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _stop = new CancellationTokenSource();
        _url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/big.bin";
        _ = Task.Run(() => Serve(_listener, _stop.Token));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cancelling comes before stopping the listener, because the accept loop swallows an
        // exception only once the token is cancelled.
        _stop?.Cancel();
        _listener?.Stop();
        _stop?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        // The figure includes starting the curl process and waiting for its exit; the body is
        // discarded, not stored.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", _url]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException("curl failed: " + curl.ExitCode);
    }

    [Benchmark]
    public int QuarnWebRequest()
    {
        using var request = WebRequest.Get(_url).SendWebRequest();
        // The main thread only polls, as in a frame loop.
        while (!request.IsDone)
            Thread.Sleep(1);
        if (request.Error is not null)
            throw new InvalidOperationException(request.Error);
        return request.DownloadHandler.Data.Length;
    }

    // A minimal static-file answer: headers, then the whole body from memory.
    private async Task Serve(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            // Each connection gets its own task, so the loop returns to accepting at once.
            _ = Task.Run(async () =>
            {
                using var _ = client;
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var seen = 0;
                // Here seen works as a flag: it stays 0 until a read holds the blank line ending
                // the headers, then becomes 4 and ends the loop. A read of 0 bytes means the
                // client closed, and nothing is sent.
                while (seen < 4)
                {
                    var n = await stream.ReadAsync(buffer, stop);
                    if (n == 0)
                        return;
                    // Requests here are tiny: finding the blank line in the first read is enough.
                    seen = buffer.AsSpan(0, n).IndexOf("\r\n\r\n"u8) >= 0 ? 4 : seen;
                }
                var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {_body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, stop);
                await stream.WriteAsync(_body, stop);
            }, stop);
        }
    }
}
