/*
 * Compares the download speed and request rate of two static file servers over one generated
 * folder, and prints the medians against fixed targets. Run makes the folder, starts the servers
 * through the nested Server class, then measures in two parts: Curl times the big file in a
 * separate process, and SmallFileClients loads the small files from inside this one. Both servers
 * stay up throughout and take turns within each round. Without python3 the comparison row is left
 * out and only the first server is measured. The servers are stopped before the folder is deleted.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Shell.Bench.Tools;

/// <summary>
/// `shell-tool serve` (the Release build, as its own process) beside `python3 -m http.server` on
/// the same folder, interleaved round by round: curl fetching one 100 MB file to /dev/null, then
/// 50 concurrent keep-alive clients fetching random small files for a few seconds. Set
/// SHELL_TOOL_DLL to measure another build of the tool (say, an older commit's) instead.
/// </summary>
internal static partial class ServeMeasure
{
    private const int BigSize = 100 * 1024 * 1024;
    private const int SmallFiles = 200;
    private const int BigRounds = 9;
    private const int SmallRounds = 5;
    private const int Clients = 50;
    private static readonly TimeSpan s_smallRound = TimeSpan.FromSeconds(3);
    private const double TargetRatio = 1.0;
    private const double TargetRequests = 5000;

    public static void Run()
    {
        var tool = FindTool();
        var root = Path.Combine(Path.GetTempPath(), "serve-measure-" + Environment.ProcessId);
        try
        {
            var small = MakeFolder(root);
            // Both servers are disposed when the try block is left, which is before the finally
            // block deletes the folder they serve.
            using var serve = Server.StartServe(tool, root);
            using var python = Server.StartPython(root);
            Console.WriteLine($"serve: {tool}");
            if (python is null)
                Console.WriteLine("python3 not found: only shell-tool serve is measured");
            var servers = python is null ? new[] { serve } : new[] { serve, python };

            Console.WriteLine();
            Console.WriteLine($"one {BigSize / 1024 / 1024} MB file, curl to /dev/null, median of {BigRounds} interleaved rounds (after one untimed each)");
            // The results of this pass are dropped: it lets first-time costs, such as reading the
            // file into the system's cache, fall outside the timed rounds.
            foreach (var server in servers)
                Curl(server);
            var big = servers.ToDictionary(s => s, _ => new List<double>());
            for (var round = 0; round < BigRounds; round++)
            {
                // Taking turns inside a round spreads slow changes in the machine's load over both
                // servers instead of charging them to one.
                foreach (var server in servers)
                    big[server].Add(Curl(server));
            }
            foreach (var server in servers)
                Console.WriteLine($"  {server.Name,-22} median {Figures.Median(big[server]),5:F2} GB/s  (min {big[server].Min():F2}, max {big[server].Max():F2})");

            Console.WriteLine();
            Console.WriteLine($"{SmallFiles} files of 1-4 KB, {Clients} concurrent clients for {s_smallRound.TotalSeconds:F0} s, median of {SmallRounds} interleaved rounds (after one untimed each)");
            using var clients = new SmallFileClients();
            // A one-second warm-up whose result is dropped; the connections it opens can be reused
            // by the timed rounds, as the same client object is kept.
            foreach (var server in servers)
                clients.Round(server, small, TimeSpan.FromSeconds(1));
            var requests = servers.ToDictionary(s => s, _ => new List<double>());
            var failed = servers.ToDictionary(s => s, _ => 0L);
            var failure = servers.ToDictionary(s => s, _ => (string?)null);
            for (var round = 0; round < SmallRounds; round++)
            {
                foreach (var server in servers)
                {
                    var (perSecond, failures, example) = clients.Round(server, small, s_smallRound);
                    requests[server].Add(perSecond);
                    failed[server] += failures;
                    // Keeps the first example seen for the server over all rounds, while the
                    // failure counts add up.
                    failure[server] ??= example;
                }
            }
            foreach (var server in servers)
            {
                var note = server == python ? "  (for reference: one thread per connection, a connection per request)" : "";
                var failures = failed[server] > 0 ? $", {failed[server]} failed, e.g. \"{failure[server]}\"" : "";
                Console.WriteLine($"  {server.Name,-22} median {Figures.Median(requests[server]),8:N0} req/s  (min {requests[server].Min():N0}, max {requests[server].Max():N0}{failures}){note}");
            }

            Console.WriteLine();
            Console.WriteLine("target                                    measured   result");
            if (python is not null)
            {
                // Both medians are in GB/s, so the ratio has no unit: 2.4 against 2.0 gives 1.20,
                // a pass at a target of 1.00.
                var ratio = Figures.Median(big[serve]) / Figures.Median(big[python]);
                Console.WriteLine($"  100 MB file, serve / python  >= {TargetRatio:F2}    {ratio,8:F2}   {(ratio >= TargetRatio ? "PASS" : "MISS")}");
            }
            var served = Figures.Median(requests[serve]);
            // A fast server that fails even one timed request is still a miss, whatever its rate.
            Console.WriteLine($"  small files, serve req/s     >= {TargetRequests:N0}   {served,8:N0}   {(served >= TargetRequests && failed[serve] == 0 ? "PASS" : "MISS")}");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <returns>The small files' paths below the root, with their lengths.</returns>
    private static (string Path, int Length)[] MakeFolder(string root)
    {
        // The fixed seed makes the same bytes, and so the same file sizes, on each run, which
        // keeps runs comparable.
        var random = new Random(16);
        Directory.CreateDirectory(Path.Combine(root, "small"));
        var bytes = new byte[BigSize];
        random.NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(root, "big.bin"), bytes);
        // The kinds the resource-server folder holds: bundles, text, JSON, and the extensionless manifest bundle.
        var extensions = new[] { ".assetbundle", ".txt", ".json", "" };
        var small = new (string, int)[SmallFiles];
        for (var i = 0; i < SmallFiles; i++)
        {
            // The extensions go round in turn: file 5 takes index 5 % 4 = 1 and becomes
            // small/f005.txt, file 7 has none.
            var name = $"small/f{i:D3}{extensions[i % extensions.Length]}";
            // Cuts 1024 to 4096 bytes (the upper bound 4097 is exclusive) from the big buffer.
            // Starts lie 4096 apart, so the slices never overlap, and the last one ends by 200 *
            // 4096 = 819200, well inside the buffer.
            var data = bytes.AsSpan(i * 4096, random.Next(1024, 4097)).ToArray();
            File.WriteAllBytes(Path.Combine(root, name), data);
            // The length is kept with the path so that a client can tell a whole answer from a cut
            // one.
            small[i] = (name, data.Length);
        }
        return small;
    }

    /// <summary>The Release build of tools/Shell.Tool, built first so that it is never stale.</summary>
    private static string FindTool()
    {
        var given = Environment.GetEnvironmentVariable("SHELL_TOOL_DLL");
        // A given path is used as it is, with no build and no search for the checkout.
        if (!string.IsNullOrEmpty(given))
            return Path.GetFullPath(given);
        var checkout = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs until a folder holds the solution file; going past the drive's root leaves null,
        // which is reported below.
        while (checkout is not null && !File.Exists(Path.Combine(checkout.FullName, "Shell.slnx")))
            checkout = checkout.Parent;
        if (checkout is null)
            throw new InvalidOperationException("no checkout (Shell.slnx) above " + AppContext.BaseDirectory + "; set SHELL_TOOL_DLL");
        var project = Path.Combine(checkout.FullName, "tools", "Shell.Tool");
        Console.WriteLine("building tools/Shell.Tool (Release)...");
        var (code, output) = RunToEnd("dotnet", "build", "-c", "Release", "--nologo", "-v", "q", project);
        if (code != 0)
            throw new InvalidOperationException("dotnet build of tools/Shell.Tool failed:\n" + output);
        // The path repeats the configuration and target framework of the build, so a change of
        // framework in the project must be made here too.
        var dll = Path.Combine(project, "bin", "Release", "net10.0", "shell-tool.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("the build left no shell-tool.dll", dll);
    }

    /// <returns>GB/s of one download of the big file, by curl's own clock (its start-up not counted).</returns>
    private static double Curl(Server server)
    {
        // The --fail option turns an HTTP error status into a nonzero exit code, so an error page
        // is not timed as a download. The -w format prints the byte count and the seconds,
        // separated by the space that the split below relies on.
        var (code, output) = RunToEnd("curl", "--silent", "--show-error", "--fail", "-o", "/dev/null",
            "-w", "%{size_download} %{time_total}", server.Url + "big.bin");
        if (code != 0)
            throw new InvalidOperationException($"curl from {server.Name} failed ({code}): {output}");
        var parts = output.Trim().Split(' ');
        var size = double.Parse(parts[0], CultureInfo.InvariantCulture);
        if (size != BigSize)
            throw new InvalidOperationException($"curl got {size} bytes from {server.Name}, not {BigSize}");
        // Bytes per second over 1e9, so decimal gigabytes: 104857600 bytes in 0.05 s give about
        // 2.10 GB/s.
        return size / double.Parse(parts[1], CultureInfo.InvariantCulture) / 1e9;
    }

    private static (int Code, string Output) RunToEnd(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        // Standard error is read in the background while standard output is read here. Reading
        // them one after the other could hang, with the child blocked on a full pipe that nobody
        // empties.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + errors.Result);
    }

    /// <summary>
    /// Captures the address between " at " and a following space, with its closing slash, since
    /// callers append relative paths straight to it.
    /// </summary>
    [GeneratedRegex(@" at (http://\S+/) ")]
    private static partial Regex ServingAt();

    /// <summary>A server process on loopback, killed when disposed.</summary>
    private sealed class Server : IDisposable
    {
        private readonly Process _process;

        /// <summary>
        /// Private, because a Server should exist only once its process is known to answer or has
        /// announced its address; the two Start methods see to that.
        /// </summary>
        private Server(string name, Process process, string url)
        {
            Name = name;
            _process = process;
            Url = url;
        }

        public string Name { get; }

        /// <summary>The folder's root, ending in '/'.</summary>
        public string Url { get; }

        public static Server StartServe(string tool, string root)
        {
            // Port 0 leaves the choice of a free port to the system, so the real address has to be
            // read from the output.
            var process = Start("dotnet", tool, "serve", "--root", root, "--port", "0");
            try
            {
                // The tool names the port it took on its first line.
                var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("shell-tool serve exited: " + process.StandardError.ReadToEnd());
                var match = ServingAt().Match(line);
                if (!match.Success)
                    throw new InvalidOperationException("shell-tool serve said: " + line);
                // The empty handler discards the text; what matters is that the pipe keeps being
                // emptied. It starts only now because the failure path above reads the same stream
                // directly.
                process.ErrorDataReceived += (_, _) => { };
                process.BeginErrorReadLine();
                return new Server("shell-tool serve", process, match.Groups[1].Value);
            }
            catch
            {
                // No Server object exists yet to dispose, so the process must be stopped here or
                // it would outlive the measurement.
                Stop(process);
                throw;
            }
        }

        /// <returns>Null when there is no python3.</returns>
        public static Server? StartPython(string root)
        {
            int port;
            // Binding to port 0 makes the system pick a free port; the listener is closed at the
            // end of the block so that python can bind the number.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            Process process;
            try
            {
                process = Start("python3", "-m", "http.server", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--directory", root);
            }
            catch (Win32Exception)
            {
                return null;
            }
            try
            {
                // It logs every request on stderr; an undrained pipe would stall it.
                process.ErrorDataReceived += (_, _) => { };
                process.OutputDataReceived += (_, _) => { };
                process.BeginErrorReadLine();
                process.BeginOutputReadLine();
                var until = DateTime.UtcNow.AddSeconds(10);
                while (true)
                {
                    try
                    {
                        using var client = new TcpClient();
                        client.Connect(IPAddress.Loopback, port);
                        break;
                    }
                    catch (SocketException) when (DateTime.UtcNow < until && !process.HasExited)
                    {
                        Thread.Sleep(50);
                    }
                }
                return new Server("python3 -m http.server", process, $"http://127.0.0.1:{port}/");
            }
            catch
            {
                Stop(process);
                throw;
            }
        }

        private static Process Start(string file, params string[] args)
        {
            var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            return Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        }

        private static void Stop(Process process)
        {
            // A process that has already ended needs no kill; waiting before the dispose makes
            // sure it has let go of the folder and port.
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit();
            process.Dispose();
        }

        public void Dispose() => Stop(_process);
    }

    /// <summary>Keep-alive HTTP clients (as many connections as clients) that read whole bodies.</summary>
    private sealed class SmallFileClients : IDisposable
    {
        /// <summary>
        /// One shared client whose pool holds up to as many connections per server as there are
        /// workers, so no worker queues for one. Connections are not retired by age, and a
        /// configured proxy is bypassed.
        /// </summary>
        private readonly HttpClient _http = new(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Clients,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        });

        public void Dispose() => _http.Dispose();

        /// <returns>Requests answered with the whole file per second, the ones that were not, and why one was not.</returns>
        public (double PerSecond, long Failures, string? Example) Round(Server server, (string Path, int Length)[] files, TimeSpan length)
        {
            long done = 0, failures = 0;
            string? example = null;
            var watch = Stopwatch.StartNew();
            // Each worker seeds its random choice with its own index, so both servers are asked
            // for the same sequence of files, as far as each gets through it.
            var workers = Enumerable.Range(0, Clients).Select(seed => Task.Run(async () =>
            {
                var random = new Random(seed);
                // The time is checked only between requests, so those under way at the deadline
                // are finished and counted.
                while (watch.Elapsed < length)
                {
                    var (path, size) = files[random.Next(files.Length)];
                    try
                    {
                        var body = await _http.GetByteArrayAsync(server.Url + path).ConfigureAwait(false);
                        if (body.Length == size)
                        {
                            Interlocked.Increment(ref done);
                            continue;
                        }
                        // Stores the text only while the example is still null, so the first
                        // failure among the concurrent workers wins.
                        Interlocked.CompareExchange(ref example, $"{body.Length} bytes of {path}, not {size}", null);
                    }
                    catch (HttpRequestException e)
                    {
                        Interlocked.CompareExchange(ref example, e.InnerException?.Message ?? e.Message, null);
                    }
                    // Reached after a wrong length or a failed request alike; a whole answer has
                    // already gone on to the next request.
                    Interlocked.Increment(ref failures);
                }
            })).ToArray();
            Task.WaitAll(workers);
            // Divides by the time really taken, including the requests that ran past the deadline:
            // 18600 done in 3.1 s is 6000 per second, not 6200.
            return (done / watch.Elapsed.TotalSeconds, failures, example);
        }
    }
}
