/*
 * Downloads one random body from an in-process Kestrel server with curl and with WebRequest, and
 * checks the ratio of their medians against Target. RunAsync owns the server, the headless host
 * and curl's output file; Compare times both clients for one route, and Allocation then measures
 * one further download. Fetch steps the host until its request is done, so the engine must be
 * current before the first call. The server sends the same array that Fetch checks against, so it
 * must not change during a run.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quarn.Hosting;
using WebRequest = Quarn.Networking.WebRequest;

namespace Shell.Bench.Net;

/// <summary>
/// 100 MB from a Kestrel server on loopback, once with Content-Length and once chunked, side by
/// side: curl writing the body to a file in /dev/shm (process start to exit) and a WebRequest
/// into memory on a headless engine stepped flat out (send to the frame that sees it done and
/// holds the bytes). Interleaved rounds, medians; the allocation of one announced-length download.
/// </summary>
internal static class WebRequestMeasure
{
    /// <summary>
    /// 104,857,600 bytes; shifting back by 20 gives the 100 that is printed.
    /// </summary>
    private const int Size = 100 << 20;
    private const int Rounds = 9;
    private const double Target = 1.2;
    private const int ServerChunk = 1 << 20;

    /// <summary>
    /// Blocks until the work ends, because the table of measures takes plain synchronous actions.
    /// </summary>
    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        var body = new byte[Size];
        // A fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(body);
        await using var app = await StartServerAsync(body);
        // The server listens on port 0, so its real address is known only after it has started.
        // The trailing slash goes because the routes begin with one.
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        // The process id keeps simultaneous runs apart, and /dev/shm is held in memory, so disk
        // speed stays out of curl's time.
        var file = $"/dev/shm/webrequest-measure-{Environment.ProcessId}.bin";
        // Created after the await above, which may resume on another thread. Nothing below awaits
        // until the host is disposed, so the engine is made current and stepped on one thread.
        using var host = new HeadlessHost(paced: true);
        host.Engine.MakeCurrent();
        try
        {
            Console.WriteLine($"webrequest: {Size >> 20} MB on loopback (Kestrel), median of {Rounds} interleaved rounds (target <= {Target} x curl)");
            Console.WriteLine("  curl: `curl -s -o /dev/shm/<file> URL`, process start to exit (includes curl's own start-up)");
            Console.WriteLine("  WebRequest: SendWebRequest to the engine frame that sees IsDone, then DownloadHandler.Data");
            var failed = false;
            // Both routes are compared even if the first misses, since |= evaluates its right side
            // regardless.
            foreach (var (path, label) in new[] { ("/fixed", "with Content-Length"), ("/chunked", "chunked, no length") })
                failed |= !Compare(host, url + path, file, body, label);
            Allocation(host, url + "/fixed", body);
            Console.WriteLine(failed ? "webrequest: MISS" : "webrequest: PASS");
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static bool Compare(HeadlessHost host, string url, string file, byte[] body, string label)
    {
        // Untimed: JIT, the connection pool, curl's libraries in the page cache.
        Curl(url, file);
        Fetch(host, url, body);

        var curl = new List<double>();
        var request = new List<double>();
        var startUp = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            curl.Add(Curl(url, file));
            request.Add(Fetch(host, url, body));
            // Swaps the last path segment, so ".../fixed" becomes ".../empty". The time is printed
            // for information and is not subtracted from curl's.
            startUp.Add(Curl(url[..url.LastIndexOf('/')] + "/empty", "/dev/null"));
        }
        // Each run overwrites the file, so this checks the length left by the last round.
        if (new FileInfo(file).Length != Size)
            throw new InvalidOperationException("curl wrote the wrong length");

        var curlMedian = Figures.Median(curl);
        // Below 1 means WebRequest was faster: 55 ms against curl's 50 ms gives 1.10 and passes,
        // 65 ms gives 1.30 and misses.
        var ratio = Figures.Median(request) / curlMedian;
        Console.WriteLine($"{label}:");
        Print("curl to /dev/shm", curl, curlMedian);
        Print("WebRequest into memory", request, curlMedian);
        Console.WriteLine($"  {"(curl with an empty body: its start-up)",-40} median {Figures.Median(startUp),7:F1} ms");
        var pass = ratio <= Target;
        Console.WriteLine($"  ratio {ratio:F2} (target <= {Target}): {(pass ? "PASS" : "MISS")}");
        return pass;
    }

    private static void Allocation(HeadlessHost host, string url, byte[] body)
    {
        // A first download outside the count takes the one-off allocations with it.
        Fetch(host, url, body);
        // The whole process (the server too): the body's buffer is made on a worker.
        var before = GC.GetTotalAllocatedBytes(true);
        var buffers = Fetch(host, url, body, out _);
        var allocated = GC.GetTotalAllocatedBytes(true) - before;
        // An allocation of 104,857,600 bytes prints as 1.000 x the body; a second full-size buffer
        // would bring it to about 2. These figures do not affect the verdict.
        Console.WriteLine($"allocated by one announced-length download: {allocated / 1048576.0:F2} MB for a {Size >> 20} MB body ({(double)allocated / Size:F3} x the body; one buffer is 1.0), {buffers} body buffer(s)");
    }

    private static void Print(string label, List<double> times, double curlMedian)
    {
        var median = Figures.Median(times);
        // Times are in milliseconds and GB is decimal: a median of 50 ms gives 104,857,600 / 0.05
        // / 1e9, about 2.10 GB/s.
        Console.WriteLine($"  {label,-40} median {median,7:F1} ms  (min {times.Min(),7:F1}, max {times.Max(),7:F1})  {Size / (median / 1000) / 1e9,5:F2} GB/s  ratio to curl {median / curlMedian:F2}");
    }

    /// <summary>
    /// With -f an HTTP error status makes curl fail instead of saving the error page; -s hides the
    /// progress meter and -S still shows errors.
    /// </summary>
    private static double Curl(string url, string file) => CurlRun.Milliseconds(["-s", "-S", "-f", "-o", file, url]);

    // As a routine that yields the request sees it: the frame loop polls IsDone.
    private static double Fetch(HeadlessHost host, string url, byte[] body)
    {
        Fetch(host, url, body, out var elapsed);
        return elapsed;
    }

    /// <returns>The arrays the download handler made for the body.</returns>
    private static int Fetch(HeadlessHost host, string url, byte[] body, out double elapsed)
    {
        var watch = Stopwatch.StartNew();
        using var request = WebRequest.Get(url).SendWebRequest();
        while (!request.IsDone)
            host.Step();
        var data = request.DownloadHandler.Data;
        // Read after Data, so handing over the bytes is timed, and before the checks, so they are
        // not.
        elapsed = watch.Elapsed.TotalMilliseconds;
        if (request.Error is not null)
            throw new InvalidOperationException(request.Error);
        // Samples the length, the last byte and the middle byte instead of comparing 100 MB.
        // Length comes first, so the indexing below it only happens on a body of the expected
        // size.
        if (data.Length != body.Length || data[^1] != body[^1] || data[Size / 2] != body[Size / 2])
            throw new InvalidOperationException("the body arrived wrong");
        return request.DownloadHandler.BuffersAllocated;
    }

    private static async Task<WebApplication> StartServerAsync(byte[] body)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Without log providers, request logging neither mixes with the table nor costs time.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/fixed", async context =>
        {
            context.Response.ContentType = "application/octet-stream";
            // The only difference between the two large routes: with no length set, Kestrel sends
            // an HTTP/1.1 response chunked.
            context.Response.ContentLength = body.Length;
            await WriteAsync(context.Response, body, context.RequestAborted);
        });
        app.MapGet("/chunked", async context =>
        {
            context.Response.ContentType = "application/octet-stream";
            await WriteAsync(context.Response, body, context.RequestAborted);
        });
        app.MapGet("/empty", context =>
        {
            context.Response.ContentLength = 0;
            return Task.CompletedTask;
        });
        await app.StartAsync();
        return app;
    }

    // In pieces, as a file is served: one write of the whole body makes Kestrel the slow side.
    private static async Task WriteAsync(HttpResponse response, byte[] body, CancellationToken token)
    {
        // Makes 100 writes of 1 MiB for the present Size; Min trims the last piece if Size stops
        // being a multiple. The token ends the loop when the client disconnects.
        for (var offset = 0; offset < body.Length; offset += ServerChunk)
            await response.Body.WriteAsync(body.AsMemory(offset, Math.Min(ServerChunk, body.Length - offset)), token);
    }
}
