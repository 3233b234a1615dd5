using Quarn.Logging;

namespace Quarn.Tweening;

/// <summary>
/// The tweens of one engine: a <see cref="TweenManager"/> advanced once per frame at
/// <see cref="FramePhase.PostLateUpdate"/> by the frame's scaled and unscaled time. Made on first
/// use and kept in the engine's services.
/// </summary>
public sealed class TweenSystem
{
    private TweenSystem(Engine engine) => engine.AddSystem(FramePhase.PostLateUpdate, Tick);

    /// <summary>The tween system of <see cref="Engine.Current"/>.</summary>
    public static TweenSystem Current => For(Engine.Current);

    public TweenManager Manager { get; } = new() { ReportError = Log.Exception };

    public static TweenSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new TweenSystem(e));
    }

    private void Tick() => Manager.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
}
