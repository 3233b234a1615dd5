namespace Quarn;

/// <summary>Frame timing of the engine running on the calling thread.</summary>
public static class Time
{
    private static FrameClock Clock => Engine.Current.FrameClock;

    /// <summary>Scaled seconds of the last frame; the fixed step while inside FixedUpdate.</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static float MaximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int FrameCount => Clock.FrameCount;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static double TimeSinceStart => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;

    public static double UnscaledTime => Clock.UnscaledTime;

    /// <summary>Seconds of the engine's clock since the engine was created, read now.</summary>
    public static double RealtimeSinceStartup => Engine.Current.RealtimeSinceStartup;

    public static bool InFixedStep => Clock.InFixedStep;
}
