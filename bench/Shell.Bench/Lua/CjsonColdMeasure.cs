/*
 * Runs one Lua script in a fresh process per round under two or three interpreters and prints
 * their median figures side by side. Run lists the sides, makes one discarded pass over them, then
 * interleaves the timed rounds. Once starts a process and parses the line the script prints, and
 * Summarise reduces a side's rounds to medians. List order matters: index 0 is the reference that
 * the ratios divide by and index 1 is the side judged against Target, so the optional baseline has
 * to come after both.
 */
using System.Globalization;
using Shell.Bench.Launch;

namespace Shell.Bench.Lua;

/// <summary>
/// One encode and one decode of a ~10 MB document in a fresh process each round, side by side:
/// lua5.4 with Debian's lua-cjson and `shell-tool lua` from its Release build output (ReadyToRun),
/// both running cjson_cold.lua. Times inside the script, and the whole process.
/// </summary>
/// <remarks>
/// Builds shell-tool first (SHELL_BENCH_NO_BUILD=1 skips that); CJSON_COLD_BASELINE=DIR adds the
/// shell-tool of another build to the table.
/// </remarks>
internal static class CjsonColdMeasure
{
    /// <summary>
    /// Counts per side, on top of the discarded pass: two sides start 16 script processes, three
    /// start 24.
    /// </summary>
    private const int Rounds = 7;
    private const double Target = 1.5;

    /// <summary>
    /// Encode, Decode and Process are in seconds and are multiplied by 1000 only when printed.
    /// </summary>
    private sealed record Round(double Encode, double Decode, double Process, double PeakMegabytes, string Clock);

    public static void Run()
    {
        var root = ReleaseOutputs.RepositoryRoot();
        var tool = ReleaseOutputs.Executable(root, "tools/Shell.Tool/Shell.Tool.csproj", "shell-tool");
        var script = Path.Combine(root, "bench", "Shell.Bench", "Lua", "cjson_cold.lua");
        var sides = new List<(string Label, string File, string[] Args)>
        {
            ("lua5.4 + lua-cjson", "lua5.4", [script]),
            ("shell-tool lua", tool, ["lua", script]),
        };
        // An empty variable counts as unset, and a relative directory is resolved against the
        // current one.
        if (Environment.GetEnvironmentVariable("CJSON_COLD_BASELINE") is { Length: > 0 } baseline)
            sides.Add(("baseline shell-tool", Path.Combine(Path.GetFullPath(baseline), "shell-tool"), ["lua", script]));

        Console.WriteLine($"cjson-cold: one encode and one decode of a ~10 MB document per fresh process, median of {Rounds} interleaved rounds (target <= {Target} x lua-cjson)");
        Console.WriteLine($"  shell-tool: {Path.GetRelativePath(root, tool)}, ReadyToRun {ReleaseOutputs.DescribeReadyToRun(Path.GetDirectoryName(tool)!)}");
        // Results are dropped here, so that reading the executables and the script from disk for
        // the first time does not fall on round one.
        foreach (var side in sides)
            Once(root, side.File, side.Args);
        var results = sides.Select(_ => new List<Round>()).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            // Sides take turns within a round, so a slow spell of the machine touches them all
            // rather than one side's whole series.
            for (var i = 0; i < sides.Count; i++)
                results[i].Add(Once(root, sides[i].File, sides[i].Args));
        }

        var reference = Summarise(results[0]);
        for (var i = 0; i < sides.Count; i++)
        {
            var s = Summarise(results[i]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {sides[i].Label,-20} encode {s.Encode * 1000,6:F0} ms ({s.Encode / reference.Encode:F2} x)  decode {s.Decode * 1000,6:F0} ms ({s.Decode / reference.Decode:F2} x)  process {s.Process * 1000,6:F0} ms ({s.Process / reference.Process:F2} x)  peak {s.PeakMegabytes,5:F0} MB  [{s.Clock}]"));
        }
        var shell = Summarise(results[1]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  target encode {Target} x: {Verdict(shell.Encode / reference.Encode)}, decode {Target} x: {Verdict(shell.Decode / reference.Decode)} (whole process {shell.Process / reference.Process:F2} x, for information)"));
    }

    private static string Verdict(double ratio) => ratio <= Target ? "PASS" : "MISS";

    /// <summary>
    /// Each median is taken on its own, so the figures of one row may come from different rounds.
    /// Needs at least one round, because the clock name is read from the first.
    /// </summary>
    private static Round Summarise(List<Round> rounds) => new(
        Figures.Median(rounds.Select(r => r.Encode)),
        Figures.Median(rounds.Select(r => r.Decode)),
        Figures.Median(rounds.Select(r => r.Process)),
        Figures.Median(rounds.Select(r => r.PeakMegabytes)),
        rounds[0].Clock);

    private static Round Once(string root, string file, string[] args)
    {
        string? line = null;
        // Keeps the last line that starts with "bytes " and ignores other output; with no such
        // line the value stays null and the split below throws.
        var figures = ReleaseOutputs.Time(root, file, args, output => line = output.Split('\n').LastOrDefault(l => l.StartsWith("bytes ", StringComparison.Ordinal)));
        // "bytes N build S encode S decode S clock NAME"
        var words = line?.Split(' ') ?? throw new InvalidOperationException($"{file} printed no figures");
        // Reads the word after the name: "encode" is word 4, so its figure is word 5. A name that
        // is absent gives index -1 and so word 0, "bytes", which fails to parse as a number.
        // Invariant culture because the script's figures use a decimal point.
        double Field(string name) => double.Parse(words[Array.IndexOf(words, name) + 1], CultureInfo.InvariantCulture);
        return new Round(Field("encode"), Field("decode"), figures.Seconds, figures.PeakMegabytes, words[Array.IndexOf(words, "clock") + 1]);
    }
}
