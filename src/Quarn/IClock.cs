using System.Diagnostics;

namespace Quarn;

/// <summary>A monotonic clock in seconds; the engine reads it once per frame.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real time, from a stopwatch.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>Simulated time for deterministic tests and stepped runs.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
