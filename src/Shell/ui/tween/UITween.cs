using System.Numerics;
using Quarn;
using Quarn.Logging;
using Quarn.Lua;
using Quarn.Tweening;
using Quarn.UI;
using Quarn.UI.Drawing;
using Quarn.UI.Widgets;

namespace TweenTool;

/// <summary>
/// The tween library for the scripts: value tweens that hand every value to a Lua function,
/// fill and alpha tweens, delayed calls, and play, pause and kill by target or id. The Lua
/// functions held here are released once their tween is over.
/// </summary>
public static class UITween
{
    public static Sequence NewSequence() => Tweens.Sequence();

    /// <summary>A tween from <paramref name="start"/> (whatever the script's value is by then) to <paramref name="to"/>.</summary>
    public static Tweener<float> To(float start, LuaFunction setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Hold(Tweens.To(() => start, v => setter.Call(v), to, duration), setter);
    }

    public static Tweener<Vector2> To(Vector2 start, LuaFunction setter, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Hold(Tweens.To(() => start, v => setter.Call(v), to, duration), setter);
    }

    public static Tweener<Vector3> To(Vector3 start, LuaFunction setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Hold(Tweens.To(() => start, v => setter.Call(v), to, duration), setter);
    }

    // The library reads a missing target or id as "every tween": from a script, nil names none.

    /// <summary>Pauses the tweens with that target or id; returns how many (none for none).</summary>
    public static int Pause(object? targetOrId) => targetOrId == null ? 0 : Tweens.Pause(targetOrId);

    public static int Play(object? targetOrId) => targetOrId == null ? 0 : Tweens.Play(targetOrId);

    /// <summary>Plays the tweens with that target and that id; returns how many.</summary>
    public static int Play(object? targetOrId, object? id)
    {
        if (targetOrId == null)
            return 0;
        return id == null ? Tweens.Play(targetOrId) : Tweens.Play(targetOrId, id);
    }

    /// <summary>
    /// Tweens the fill amount of the image on oTran's object to <paramref name="pre"/> after
    /// <paramref name="delay"/> seconds; at the end a full bar (pre exactly 1) empties, then
    /// <paramref name="callback"/> runs once. None when there is no image.
    /// </summary>
    public static Tweener<float>? TweenFillAmount(Transform? oTran, float pre, float time, float delay, LuaFunction? callback)
    {
        var image = oTran == null ? null : oTran.GameObject.GetComponent<Image>();
        if (image == null)
        {
            Log.Warning("TweenFillAmount: no image on " + (oTran == null ? "null" : oTran.Name));
            callback?.Dispose();
            return null;
        }
        var tween = image.TweenFillAmount(pre, time).SetDelay(delay);
        tween.OnComplete(() =>
        {
            if (pre == 1f)
                image.FillAmount = 0;
            callback?.Call();
            callback?.Dispose();
        });
        return Hold(tween, callback);
    }

    /// <summary>
    /// Tweens the alpha of the graphic on oTran's object to <paramref name="endValue"/>; a
    /// <paramref name="fromValue"/> other than −1 is set first. None for none.
    /// </summary>
    public static Tweener<float>? ToAlpha(Transform? oTran, float endValue, float duration, float fromValue = -1)
    {
        if (oTran == null)
        {
            Log.Info("oTran Is null");
            return null;
        }
        var graphic = oTran.GameObject.GetComponent<Graphic>();
        if (graphic == null)
        {
            Log.Warning("ToAlpha: no graphic on " + oTran.Name);
            return null;
        }
        if (fromValue != -1f)
            graphic.Color = graphic.Color with { A = fromValue };
        return graphic.TweenAlpha(endValue, duration);
    }

    /// <summary>
    /// Calls <paramref name="luaFunction"/> after <paramref name="time"/> seconds of real time
    /// (the time scale does not slow it), once per loop; −1 loops repeat without end.
    /// </summary>
    public static CallbackTween DelayedCall(float time, LuaFunction luaFunction, int loops)
    {
        ArgumentNullException.ThrowIfNull(luaFunction);
        var tween = Tweens.DelayedCall(time, () =>
        {
            luaFunction.Call();
            if (loops == 0)
                luaFunction.Dispose();
        }, ignoreTimeScale: true).SetLoops(loops);
        return Hold(tween, luaFunction);
    }

    /// <summary>Kills every tween with the id of <paramref name="tween"/> (completing them first when asked); one without an id kills nothing.</summary>
    public static int KillTween(Tween? tween, bool complete)
    {
        if (tween?.Id is not { } id)
            return 0;
        return Tweens.Kill(id, complete);
    }

    // However the tween ends (completed, killed, or its target destroyed), the Lua function goes with it.
    private static T Hold<T>(T tween, LuaFunction? function)
        where T : Tween
    {
        if (function == null)
            return tween;
        var previous = tween.OnKillCallback;
        tween.OnKillCallback = () =>
        {
            previous?.Invoke();
            function.Dispose();
        };
        return tween;
    }
}
