namespace Quarn;

/// <summary>Shared wait instances; they hold no state, so one of each serves every routine.</summary>
public static class Wait
{
    public static WaitForEndOfFrame EndOfFrame { get; } = new();

    public static WaitForFixedUpdate FixedUpdate { get; } = new();
}
