using BenchmarkDotNet.Running;
using Shell.Bench;

// "measure NAME" runs one of the measuring commands; anything else goes to BenchmarkDotNet
// (every benchmark class in this assembly; pick with --filter, e.g. --filter '*Frame*').
if (args.Length > 0 && args[0] == "measure")
{
    return Measures.Run(args.Skip(1).ToArray());
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
