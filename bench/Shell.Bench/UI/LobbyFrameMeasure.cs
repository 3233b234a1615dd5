using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Shell.Bench.Launch;

namespace Shell.Bench.UI;

/// <summary>
/// The sample game's lobby in the real window under Xvfb at 1280 × 720: the frame's own CPU time as
/// the shell's frame timer writes it (`--frame-times`), over 600 frames once the lobby has settled.
/// </summary>
/// <remarks>
/// A plain run of the Release shell on the checkout (content build, development servers), logged in
/// by the sample's `sample.auto_login` setting on a fresh data folder, so the run also goes through
/// the hot update first. Needs xvfb-run.
/// </remarks>
internal static partial class LobbyFrameMeasure
{
    private const int Frames = 600;
    private const int Settle = 60;
    private const double TargetMilliseconds = 4;

    public static void Run()
    {
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            Console.WriteLine("lobby-frame: needs xvfb-run (apt-get install xvfb); skipped");
            return;
        }
        var root = ReleaseOutputs.RepositoryRoot();
        var shell = ReleaseOutputs.Executable(root, "src/Shell.App/Shell.App.csproj", "shell");
        var work = Directory.CreateTempSubdirectory("lobby-frame-");
        try
        {
            var times = Path.Combine(work.FullName, "frames.txt");
            var log = Path.Combine(work.FullName, "run.log");
            string[] args =
            [
                "-a", "-s", "-screen 0 1400x900x24", shell,
                "--set", "desktop.window=1280x720", "--set", "sample.auto_login=测量员", "--set", "sample.auto_chat=帧时测量 [笑][赞]", "--accept-prompts",
                "--data-dir", Path.Combine(work.FullName, "data"), "--frame-times", times, "--log-file", log,
                "--quit-after-frames", "1500",
            ];
            var wall = Stopwatch.StartNew();
            ReleaseOutputs.Time(root, "/usr/bin/xvfb-run", args);
            var text = File.ReadAllText(log);
            if (LobbyShown().Match(text) is not { Success: true } shown)
            {
                Console.WriteLine("lobby-frame: the lobby never showed (no \"sample;lobby;shown\" in the log); last lines:");
                Console.WriteLine(string.Join('\n', text.Split('\n').TakeLast(20)));
                return;
            }
            var first = int.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture) + Settle;
            var lobby = File.ReadLines(times)
                .Select(line => line.Split('\t'))
                .Select(p => (Frame: int.Parse(p[0], CultureInfo.InvariantCulture), Ms: double.Parse(p[1], CultureInfo.InvariantCulture)))
                .Where(f => f.Frame > first && f.Frame <= first + Frames)
                .Select(f => f.Ms)
                .ToList();
            if (lobby.Count < Frames)
            {
                Console.WriteLine($"lobby-frame: only {lobby.Count} lobby frames after frame {first}; raise --quit-after-frames");
                return;
            }
            var median = Figures.Median(lobby);
            lobby.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lobby-frame: 1280x720 under Xvfb, {Frames} frames from frame {first} (lobby at {first - Settle}), run {wall.Elapsed.TotalSeconds:F1} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  frame CPU time: median {median:F2} ms, p90 {lobby[(int)(lobby.Count * 0.9)]:F2} ms, max {lobby[^1]:F2} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  target median {TargetMilliseconds} ms: {(median <= TargetMilliseconds ? "PASS" : "MISS")}"));
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    [GeneratedRegex(@"sample;lobby;shown;frame=(\d+)")]
    private static partial Regex LobbyShown();
}
