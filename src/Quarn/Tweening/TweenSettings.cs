/*
 * Chainable setters that store a setting on a tween and return the same instance. The type
 * parameter keeps the concrete type, so members such as Tweener's From remain callable later in
 * the chain. Callbacks are replaced, not added up. Set delay and loops before putting a tween into
 * a sequence, because Insert measures its length at that moment.
 */
namespace Quarn.Tweening;

/// <summary>Chainable settings: <c>Tweens.To(...).SetEase(Ease.OutBack).SetLoops(-1).OnComplete(done)</c>.</summary>
public static class TweenSettings
{
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        // A negative delay becomes 0; otherwise the tween would begin partway into its first loop.
        tween.Delay = Math.Max(0, delay);
        return tween;
    }

    /// <summary>Number of loops (−1 forever) and how they repeat.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        // Stored as given: Tween plays 0 as one loop and treats a negative count as endless.
        tween.Loops = loops;
        tween.LoopType = loopType;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>With true the tween runs on unscaled time.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.OnStartCallback = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        // Also runs on the finishing step, just before completion.
        tween.OnUpdateCallback = callback;
        return tween;
    }

    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.OnStepCompleteCallback = callback;
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end (not when killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.OnCompleteCallback = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        // Runs after a normal finish too when no sequence owns the tween, since finishing then
        // kills it.
        tween.OnKillCallback = callback;
        return tween;
    }
}
