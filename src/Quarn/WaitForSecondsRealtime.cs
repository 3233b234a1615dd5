namespace Quarn;

/// <summary>Waits the given seconds of unscaled (real frame) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
