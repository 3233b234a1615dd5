using SharpFuzz;
using Shell.Fuzz;

// shell-fuzz libfuzzer TARGET           instrumented campaign under libFuzzer (see the report/README)
// shell-fuzz random [TARGET|all] [--seed N] [--iterations N]   the seeded driver
if (args.Length >= 2 && args[0] == "libfuzzer" && FuzzTargets.All.TryGetValue(args[1], out var target))
{
    Fuzzer.LibFuzzer.Run(span => target(span));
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
        RandomDriver.Run(each, seed, iterations);
    }
    Console.WriteLine("no findings");
    return 0;
}
Console.Error.WriteLine("usage: shell-fuzz libfuzzer TARGET | random [TARGET|all] [--seed N] [--iterations N]");
Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTargets.All.Keys));
return 2;

int Option(string option, int fallback)
{
    var at = Array.IndexOf(args, option);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
}
