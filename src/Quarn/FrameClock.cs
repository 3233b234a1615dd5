namespace Quarn;

/// <summary>The timing state of one engine, advanced once per frame.</summary>
internal sealed class FrameClock
{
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
