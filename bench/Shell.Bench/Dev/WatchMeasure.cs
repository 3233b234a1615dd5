using System.Diagnostics;
using System.Globalization;
using Shell.Bench.Launch;

namespace Shell.Bench.Dev;

/// <summary>
/// <c>shell --watch</c> round trip: the Release shell runs headless with the watch on a temporary
/// copy of the checkout's content/, and each round rewrites one line of GameMain.lua.bytes (a
/// printed marker with the round number). Time from the file write to the marker in the shell's
/// output: save, debounce, syntax check, content build, switch-over, new VM, game start.
/// </summary>
/// <remarks>SHELL_BENCH_NO_BUILD=1 runs the Release output as it is.</remarks>
internal static class WatchMeasure
{
    private const int Rounds = 10;
    private const double TargetMilliseconds = 1000;
    private const string Marker = "watch-measure;";
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(60);

    public static void Run()
    {
        var root = ReleaseOutputs.RepositoryRoot();
        var shell = ReleaseOutputs.Executable(root, "src/Shell.App/Shell.App.csproj", "shell");
        var checkout = Path.Combine(Path.GetTempPath(), "shell-watch-measure-" + Guid.NewGuid().ToString("N"));
        try
        {
            Copy(Path.Combine(root, "content"), Path.Combine(checkout, "content"));
            var gameMain = Path.Combine(checkout, "content", "AssetsPackage", "Lua", "App", "GameMain.lua.bytes");
            var original = File.ReadAllText(gameMain);
            using var run = new ShellOutput(shell, checkout,
                ["--headless", "--watch", "--channel", "CloseHotUpdate", "--data-dir", Path.Combine(checkout, "data"), "--set", "dev.game_port=0"]);
            run.WaitFor("GameMain.Start", 1, s_wait);

            var times = new List<double>();
            var applied = new List<string>();
            for (var round = 1; round <= Rounds; round++)
            {
                // The first line is the marker: a print at the top of the module runs at each require, so at each restart.
                var text = $"print(\"{Marker}{round}\")\n" + original;
                var written = Stopwatch.GetTimestamp();
                File.WriteAllText(gameMain, text);
                var seen = run.WaitFor($"{Marker}{round}", 1, s_wait);
                times.Add(Stopwatch.GetElapsedTime(written, seen).TotalMilliseconds);
                // The next write waits for this round's apply to be over, so rounds do not overlap.
                run.WaitFor("watch: applied ", round, s_wait);
                applied.Add(run.Last("watch: applied ") ?? "");
                Thread.Sleep(150);
            }

            Console.WriteLine($"watch: {Rounds} rounds, file write to the marker in the output, Release shell {string.Join(' ', run.Arguments)}");
            foreach (var (ms, i) in times.Select((t, i) => (t, i)))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {i + 1,2}: {ms,6:F0} ms   {applied[i]}"));
            var median = Figures.Median(times);
            var max = times.Max();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  median {median:F0} ms, max {max:F0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  target {TargetMilliseconds} ms: {(max <= TargetMilliseconds ? "PASS" : "MISS")}"));
        }
        finally
        {
            try
            {
                Directory.Delete(checkout, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>The shell as a child process, each output line kept with the moment it arrived.</summary>
    private sealed class ShellOutput : IDisposable
    {
        private readonly Process _process;
        private readonly List<(long At, string Line)> _lines = [];
        private readonly Lock _lock = new();

        public ShellOutput(string file, string workingDir, string[] args)
        {
            Arguments = args;
            var start = new ProcessStartInfo(file) { WorkingDirectory = workingDir, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string[] Arguments { get; }

        /// <summary>Waits for the <paramref name="count"/>th line holding <paramref name="text"/> and returns when it arrived.</summary>
        public long WaitFor(string text, int count, TimeSpan timeout)
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                lock (_lock)
                {
                    var found = _lines.Where(l => l.Line.Contains(text, StringComparison.Ordinal)).Skip(count - 1).Select(l => (long?)l.At).FirstOrDefault();
                    if (found is { } at)
                        return at;
                }
                if (_process.HasExited || deadline.Elapsed > timeout)
                {
                    string all;
                    lock (_lock)
                        all = string.Join('\n', _lines.Select(l => l.Line).TakeLast(60));
                    throw new InvalidOperationException($"no \"{text}\" (x{count}) from the shell{(_process.HasExited ? $" (exited {_process.ExitCode})" : "")}:\n{all}");
                }
                Thread.Sleep(1);
            }
        }

        public string? Last(string text)
        {
            lock (_lock)
                return _lines.LastOrDefault(l => l.Line.Contains(text, StringComparison.Ordinal)).Line;
        }

        private void Add(string? line)
        {
            if (line is null)
                return;
            var at = Stopwatch.GetTimestamp();
            lock (_lock)
                _lines.Add((at, line));
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // SIGTERM: the shell stops its watch and servers and exits; a kill only if it does not.
                using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
                    term?.WaitForExit();
                if (!_process.WaitForExit(TimeSpan.FromSeconds(15)))
                    _process.Kill(entireProcessTree: true);
            }
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
