namespace Session.Client;

// Placement in the scene. Until the engine's behaviours are in, the dispatcher is stepped by its
// owner through Step and "removing" it only marks it.
public sealed partial class TranspotUpdate
{
    internal bool IsRemoved { get; private set; }

    /// <summary>Creates the dispatcher of one session.</summary>
    public static TranspotUpdate Init() => new();

    private void RemoveSelf() => IsRemoved = true;
}
