using Shell.Tools.GameServer;

namespace Shell.Tools.UpdateServer;

/// <summary>What one resource server holds open at most.</summary>
public sealed class ResourceServerLimits
{
    /// <summary>Connections beyond this are closed as soon as they are accepted.</summary>
    public int MaxConnections { get; set; } = ConnectionLimit.Default;

    /// <summary>
    /// A connection that sends no request, or not all of a request's headers, for this long is
    /// closed; so is a kept-alive one idle that long between requests. Infinite: no limit.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);
}
