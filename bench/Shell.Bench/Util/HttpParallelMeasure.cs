/*
 * Times a fixed batch of small loopback GETs through curl and through SimpleHttp, and prints
 * medians, extremes and the ratio to curl. Run keeps one KeepAliveServer and one engine host for
 * the whole measure and calls Compare twice, first with kept-alive connections, then with closed
 * ones. Compare interleaves curl, unpaced and paced rounds, so a slow spell on the machine tends
 * to touch all three series. HttpGetRound steps the engine until its callbacks have run, while the
 * server answers on thread-pool tasks in the same process. Both ends derive the body from the
 * address, which lets a round detect a wrong answer.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quarn.Hosting;

namespace Shell.Bench.Util;

/// <summary>
/// 100 small GETs of different addresses on a loopback server, side by side: curl fetching them
/// in parallel (wall time of the process) and SimpleHttp.HttpGet on a headless engine (first
/// request to last callback), stepped as fast as it goes and paced at 60 frames a second.
/// </summary>
internal static class HttpParallelMeasure
{
    private const int Requests = 100;
    private const int Rounds = 9;
    /// <summary>
    /// Printed in the heading for the reader to judge by; a ratio above it fails nothing.
    /// </summary>
    private const double Target = 1.5;

    public static void Run()
    {
        using var server = new KeepAliveServer();
        var urls = Enumerable.Range(0, Requests).Select(i => $"{server.Url}item/{i}").ToArray();
        using var host = new HeadlessHost(paced: true);
        host.Engine.MakeCurrent();
        Console.WriteLine($"http-parallel: {Requests} GETs of different addresses on loopback, median of {Rounds} rounds (target <= {Target} x curl)");
        // Kept-alive connections favour the engine, whose pool outlives a round while each curl
        // process starts afresh; with the server closing every connection both pay for them all.
        foreach (var keepAlive in new[] { true, false })
        {
            // Serve reads this at each request, so a pooled connection left from the first half
            // gets one answer marked close and then ends; the untimed rounds in Compare help to
            // use those up.
            server.KeepAlive = keepAlive;
            Console.WriteLine(keepAlive ? "server keeps connections alive:" : "server closes every connection:");
            Compare(host, urls);
        }
        // The totals include the untimed rounds: each Compare makes 3 + 9 * 3 = 30 rounds of 100,
        // so the two calls come to about 6000 served requests.
        Console.WriteLine($"server: {server.Connections} connections, {server.Served} requests served");
    }

    private static void Compare(HeadlessHost host, string[] urls)
    {
        // One untimed round of each: JIT, the connection pool, curl's libraries in the page cache.
        Curl(urls);
        HttpGetRound(host, urls, 0);
        HttpGetRound(host, urls, 60);

        var curl = new List<double>();
        var fast = new List<double>();
        var paced = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            curl.Add(Curl(urls));
            fast.Add(HttpGetRound(host, urls, 0));
            paced.Add(HttpGetRound(host, urls, 60));
        }

        // Curl's median divides all three rows, so its own row shows 1.00, and a SimpleHttp median
        // of 30 ms against curl's 20 ms shows 1.50.
        var curlMedian = Figures.Median(curl);
        Print("curl --parallel --parallel-max 100", curl, curlMedian);
        Print("SimpleHttp.HttpGet, stepped flat out", fast, curlMedian);
        Print("SimpleHttp.HttpGet, paced at 60 fps", paced, curlMedian);
    }

    private static void Print(string label, List<double> times, double curlMedian)
    {
        var median = Figures.Median(times);
        Console.WriteLine($"  {label,-40} median {median,7:F2} ms  (min {times.Min(),7:F2}, max {times.Max(),7:F2})  ratio to curl {median / curlMedian:F2}");
    }

    /// <summary>
    /// Each address carries its own -o because curl applies that option to a single URL, and --fail
    /// turns an HTTP error status into a failing exit code. The bodies are thrown away here,
    /// whereas HttpGetRound compares their text.
    /// </summary>
    private static double Curl(string[] urls) =>
        CurlRun.Milliseconds(["--parallel", "--parallel-max", "100", "--silent", "--show-error", "--fail", .. urls.SelectMany(url => new[] { "-o", "/dev/null", url })]);

    /// <param name="framesPerSecond">0 steps the engine as fast as it goes.</param>
    private static double HttpGetRound(HeadlessHost host, string[] urls, int framesPerSecond)
    {
        // The callbacks update these locals without a lock, which relies on them running on the
        // thread that steps the engine.
        var answered = 0;
        var failures = new List<string>();
        var last = TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < urls.Length; i++)
        {
            // Declared inside the loop so that each callback captures its own text; i is shared by
            // all iterations and would have moved on by the time an answer arrives.
            var expected = "item " + i.ToString(CultureInfo.InvariantCulture);
            SimpleHttp.HttpGet(urls[i], null, null, request =>
            {
                // A failed request still counts as answered, otherwise the stepping loop would not
                // end; failures are thrown together after the last callback. A null request is
                // recorded as a time-out.
                if (request is null || request.Error is not null || request.DownloadHandler.Text != expected)
                    failures.Add(request?.Error ?? "time-out");
                answered++;
                // Each callback overwrites this, so it ends as the time of the last one and leaves
                // out the rest of that step and the pacing sleep after it.
                last = watch.Elapsed;
            });
        }
        // The Max avoids dividing by zero in the unpaced case, where the loop continues before the
        // value matters.
        var frame = 1.0 / Math.Max(1, framesPerSecond);
        var next = watch.Elapsed.TotalSeconds;
        while (answered < urls.Length)
        {
            host.Step();
            if (framesPerSecond <= 0)
                continue;
            // Deadlines advance by a fixed step, 16.67 ms at 60 frames, and not from the end of
            // the work, so the rate does not drift. With next at 2 ms and a step ending at 5 ms,
            // the deadline is 18.67 ms and the sleep 13.67 ms. An overrun makes the wait negative,
            // and the following frames catch up without sleeping.
            next += frame;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (failures.Count > 0)
            throw new InvalidOperationException($"{failures.Count} requests failed, e.g. {failures[0]}");
        return last.TotalMilliseconds;
    }

    /// <summary>HTTP/1.1 on loopback, keep-alive or not; answers every GET with a short text.</summary>
    private sealed class KeepAliveServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Url reads back once the constructor has
        /// started the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _accept;
        private int _connections;
        private int _served;

        public KeepAliveServer()
        {
            _listener.Start(512);
            _accept = Task.Run(AcceptLoop);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

        public int Connections => Volatile.Read(ref _connections);

        public int Served => Volatile.Read(ref _served);

        public bool KeepAlive { get; set; } = true;

        public void Dispose()
        {
            // Cancelling first ends the pending accept and receives; the token source is disposed
            // last because the accept loop reads it while winding down. The wait is capped at two
            // seconds, and Serve tasks are not waited for.
            _stop.Cancel();
            _listener.Dispose();
            try
            {
                _accept.Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
            }
            _stop.Dispose();
        }

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await _listener.AcceptSocketAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                Interlocked.Increment(ref _connections);
                // Not awaited, so a slow client does not hold up the next accept. Serve owns the
                // socket from here and closes it on every way out.
                _ = Task.Run(() => Serve(socket));
            }
        }

        private async Task Serve(Socket socket)
        {
            using var _ = socket;
            socket.NoDelay = true;
            var buffer = new byte[8192];
            // Bytes received but not yet consumed sit at the front of the buffer, and this is
            // their count.
            var filled = 0;
            try
            {
                while (true)
                {
                    var end = HeadEnd(buffer.AsSpan(0, filled));
                    if (end < 0)
                    {
                        // A head that fills all 8192 bytes without a blank line ends the
                        // connection, since there is no room left to receive into.
                        if (filled == buffer.Length)
                            return;
                        var n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, _stop.Token);
                        if (n == 0)
                            return;
                        filled += n;
                        continue;
                    }
                    var head = Encoding.ASCII.GetString(buffer, 0, end);
                    // Bytes behind the blank line belong to the next request and move to the
                    // front: with filled at 150 and end at 96, 50 bytes move and filled becomes
                    // 50. No request body is skipped, so only requests without one fit.
                    buffer.AsSpan(end + 4, filled - end - 4).CopyTo(buffer);
                    filled -= end + 4;
                    // "GET /item/7 HTTP/1.1" gives the path "/item/7", whose last segment makes
                    // the body "item 7" that HttpGetRound expects.
                    var path = head.Split(' ', 3)[1];
                    var body = Encoding.ASCII.GetBytes("item " + path[(path.LastIndexOf('/') + 1)..]);
                    var close = !KeepAlive || head.Contains("Connection: close", StringComparison.OrdinalIgnoreCase);
                    var answer = Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: {(close ? "close" : "keep-alive")}\r\n\r\n");
                    await socket.SendAsync(answer.Concat(body).ToArray(), SocketFlags.None, _stop.Token);
                    Interlocked.Increment(ref _served);
                    if (close)
                        return;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the measure ended.
            }
        }

        private static int HeadEnd(ReadOnlySpan<byte> data) => data.IndexOf("\r\n\r\n"u8);
    }
}
