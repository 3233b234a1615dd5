using Quarn;

/// <summary>What the launch tells the host, per engine: the game scripts have started, or the launch stopped short.</summary>
public sealed class LaunchEvents
{
    private LaunchEvents()
    {
    }

    /// <summary>Raised on the main thread once the game scripts have been started (by any start path).</summary>
    public event Action? GameStarted;

    /// <summary>
    /// Raised on the main thread when the launch stops before the game can start (a channel name
    /// that names no channel, a package without usable bundles); the text says why. The error is
    /// already logged; a host without a screen to show it on should end the run as failed.
    /// </summary>
    public event Action<string>? Stopped;

    /// <summary>Why the launch stopped, or null while it has not.</summary>
    public string? StopReason { get; private set; }

    /// <summary>The launch events of <paramref name="engine"/>, made on first use.</summary>
    public static LaunchEvents For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static _ => new LaunchEvents());
    }

    internal void RaiseGameStarted() => GameStarted?.Invoke();

    internal void RaiseStopped(string reason)
    {
        StopReason = reason;
        Stopped?.Invoke(reason);
    }
}
