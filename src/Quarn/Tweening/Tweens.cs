/*
 * Builds tweens and hands them to the current Manager, which plays them without a further call.
 * The typed To overloads only supply a blend and end in the generic To. The control methods
 * forward to the Manager found at the time of the call, so they do not reach tweens that joined a
 * different one. Their counts are the tweens matched.
 */
using System.Numerics;

namespace Quarn.Tweening;

/// <summary>
/// Creates tweens on the current engine's <see cref="TweenManager"/> and controls them by id
/// or target. Every tween is built from a getter and a setter.
/// </summary>
public static partial class Tweens
{
    /// <summary>
    /// The blend does not clamp t: in the third incremental loop from 0 to 10, halfway, t is 2.5
    /// and the value 25.
    /// </summary>
    public static Tweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration)
        => To(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<double> To(TweenGetter<double> getter, TweenSetter<double> setter, double endValue, float duration)
        => To(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>
    /// Rounds to the nearest integer, with ties going to the even one: halfway from 0 to 5 gives 2.
    /// </summary>
    public static Tweener<int> To(TweenGetter<int> getter, TweenSetter<int> setter, int endValue, float duration)
        => To(getter, setter, endValue, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t));

    public static Tweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration)
        => To(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration)
        => To(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector4> To(TweenGetter<Vector4> getter, TweenSetter<Vector4> setter, Vector4 endValue, float duration)
        => To(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>
    /// Slerp takes the shorter arc, so a turn of more than 180 degrees runs the other way round.
    /// </summary>
    public static Tweener<Quaternion> To(TweenGetter<Quaternion> getter, TweenSetter<Quaternion> setter, Quaternion endValue, float duration)
        => To(getter, setter, endValue, duration, static (a, b, t) => Quaternion.Slerp(a, b, t));

    public static Tweener<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration)
        => To(getter, setter, endValue, duration, static (a, b, t) => Color.LerpUnclamped(a, b, t));

    /// <summary>
    /// Blends each component by itself; an overshooting ease can make a width that shrinks to 0
    /// briefly negative.
    /// </summary>
    public static Tweener<Rect> To(TweenGetter<Rect> getter, TweenSetter<Rect> setter, Rect endValue, float duration)
        => To(getter, setter, endValue, duration, static (a, b, t) => new Rect(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Width + (b.Width - a.Width) * t, a.Height + (b.Height - a.Height) * t));

    /// <summary>A tween of any type with its own blend.</summary>
    public static Tweener<T> To<T>(TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration, TweenLerp<T> lerp)
    {
        // Checked here because the getter is first called during a later update, far from the
        // faulty caller.
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // A negative duration becomes 0, which makes the tween jump to its end value on the first
        // update after its delay.
        return Manager.Add(new Tweener<T>(getter, setter, endValue, Math.Max(0, duration), lerp));
    }

    /// <summary>Tweens only the alpha of a colour, keeping red, green and blue as they are at each step.</summary>
    public static Tweener<float> ToAlpha(TweenGetter<Color> getter, TweenSetter<Color> setter, float endAlpha, float duration)
    {
        // The lambdas below are never null themselves, so the checks in To would not catch a null
        // argument.
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // Reads the colour again for each write, so another tween can change red, green and blue
        // meanwhile.
        return To(() => getter().A, (float alpha) => setter(getter() with { A = alpha }), endAlpha, duration);
    }

    /// <summary>
    /// Joins the manager while still empty, so fill it before the next update: with a duration of 0
    /// it would finish there and be dropped.
    /// </summary>
    public static Sequence Sequence() => Manager.Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, once per loop.</summary>
    public static CallbackTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        // The delay is stored as the loop's Duration, not as Delay, so it repeats: 2 seconds with
        // 3 loops fires at 2, 4 and 6.
        var tween = new CallbackTween(Math.Max(0, delay), callback) { IgnoreTimeScale = ignoreTimeScale };
        return Manager.Add(tween);
    }

    /// <summary>
    /// Matches an equal id or the same target instance.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);

    public static int Pause(object targetOrId) => Manager.Pause(targetOrId);

    public static int Play(object targetOrId) => Manager.Play(targetOrId);

    /// <summary>
    /// Needs both target and id to match, each by Equals.
    /// </summary>
    public static int Play(object target, object id) => Manager.Play(target, id);

    public static int Complete(object targetOrId) => Manager.Complete(targetOrId);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static bool IsTweening(object targetOrId) => Manager.IsTweening(targetOrId);
}
