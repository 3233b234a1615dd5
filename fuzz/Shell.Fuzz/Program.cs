using SharpFuzz;
using Shell.Fuzz;

// Shell.Fuzz libfuzzer TARGET           instrumented campaign under libFuzzer (see the README's fuzzing section)
// Shell.Fuzz random [TARGET|all] [--seed N] [--iterations N]   the seeded driver
// Shell.Fuzz repro TARGET HEX|@FILE     one input of a finding again
if (args.Length >= 2 && args[0] == "libfuzzer" && FuzzTargets.All.TryGetValue(args[1], out var target))
{
    Fuzzer.LibFuzzer.Run(span => target(span));
    return 0;
}
if (args.Length >= 3 && args[0] == "repro" && FuzzTargets.All.TryGetValue(args[1], out target))
{
    // One input again, as a finding printed it: the exception escapes with its stack.
    var allocated = GC.GetAllocatedBytesForCurrentThread();
    target(args[2].StartsWith('@') ? File.ReadAllBytes(args[2][1..]) : Convert.FromHexString(args[2]));
    Console.WriteLine($"no finding; {(GC.GetAllocatedBytesForCurrentThread() - allocated) >> 10} KB allocated");
    return 0;
}
if (args.Length >= 1 && args[0] == "random")
{
    var name = args.Length >= 2 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : "all";
    var seed = Option("--seed", Environment.TickCount);
    var iterations = Option("--iterations", 100_000);
    foreach (var each in name == "all" ? FuzzTargets.All.Keys : [name])
    {
        Console.WriteLine($"{each}: seed {seed}, {iterations} inputs");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        RandomDriver.Run(each, seed, iterations);
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine($"{each}: {iterations} inputs in {watch.Elapsed.TotalSeconds:0.0} s, peak working set {process.PeakWorkingSet64 >> 20} MB");
    }
    Console.WriteLine("no findings");
    return 0;
}
Console.Error.WriteLine("usage: Shell.Fuzz libfuzzer TARGET | random [TARGET|all] [--seed N] [--iterations N] | repro TARGET HEX|@FILE");
Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTargets.All.Keys));
return 2;

int Option(string option, int fallback)
{
    var at = Array.IndexOf(args, option);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
}
