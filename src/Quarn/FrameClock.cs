namespace Quarn;

/// <summary>The timing state of one engine, advanced once per frame.</summary>
internal sealed class FrameClock
{
    /// <summary>
    /// Seconds by which a due time may still be ahead and count as reached: frame times are sums of
    /// float steps, so a wait of exactly N frames must not miss its frame to rounding.
    /// </summary>
    public const double DueTolerance = 1e-9;

    /// <summary>Seconds by which the fixed-step accumulator may fall short of a step and still run it.</summary>
    public const double FixedStepTolerance = 1e-7;

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime;
    public float TimeScale = 1f;
    public float MaximumDeltaTime;
    public int FrameCount;
    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public double FixedAccumulator;
    public bool InFixedStep;
}
