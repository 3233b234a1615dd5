namespace Shell.Fuzz.Tests;

// A short fixed budget per target on every run; long campaigns use the fuzz executable.
public class FuzzBudgetTests
{
    public static TheoryData<string> Targets => [.. FuzzTargets.All.Keys];

    [Theory]
    [MemberData(nameof(Targets))]
    public void RandomDriver_ShortBudget_FindsNothing(string target) =>
        RandomDriver.Run(target, seed: 20261222, iterations: 3000);
}
