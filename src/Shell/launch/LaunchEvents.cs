using Quarn;

/// <summary>What the launch tells the host, per engine: the game scripts have started.</summary>
public sealed class LaunchEvents
{
    private LaunchEvents()
    {
    }

    /// <summary>Raised on the main thread once the game scripts have been started (by any start path).</summary>
    public event Action? GameStarted;

    /// <summary>The launch events of <paramref name="engine"/>, made on first use.</summary>
    public static LaunchEvents For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static _ => new LaunchEvents());
    }

    internal void RaiseGameStarted() => GameStarted?.Invoke();
}
