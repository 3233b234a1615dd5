namespace Quarn;

public sealed class EngineOptions
{
    /// <summary>The frame clock; a <see cref="SystemClock"/> when not given.</summary>
    public IClock? Clock { get; init; }

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Largest scaled frame time; a longer frame is cut to this, which caps fixed-step catch-up.</summary>
    public float MaximumDeltaTime { get; init; } = 1f / 3f;

    public int TargetFrameRate { get; init; } = 60;
}
