// The shell's singletons and managers are process-wide, as they are in the game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
