namespace Quarn.Tweening;

/// <summary>A tween without a value: fires its callback each time a loop of <see cref="Tween.Duration"/> seconds ends.</summary>
public sealed class CallbackTween : Tween
{
    private readonly Action? _callback;

    internal CallbackTween(float delay, Action? callback)
    {
        Duration = delay;
        _callback = callback;
        Ease = Ease.Linear;
    }

    private protected override void ApplyProgress(float eased, int increments, int loop, float rawProgress)
    {
    }

    private protected override void OnStepCompleted() => _callback?.Invoke();
}
