namespace Quarn.Tests;

/// <summary>Tests that change process-wide state (log sinks, folders, settings, timers) run one at a time.</summary>
[CollectionDefinition(nameof(GlobalStateCollection), DisableParallelization = true)]
public sealed class GlobalStateCollection
{
}
