namespace Quarn.Tweening;

/// <summary>A tween of one value from its getter's value (read when the delay is over) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly TweenGetter<T> _getter;
    private readonly TweenSetter<T> _setter;
    private readonly TweenLerp<T> _lerp;
    private T _start = default!;
    private T _end;
    private bool _from;

    internal Tweener(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration, TweenLerp<T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        Duration = duration;
    }

    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>Plays from the end value back to the current one.</summary>
    public Tweener<T> From()
    {
        _from = true;
        return this;
    }

    private protected override void OnStarted()
    {
        _start = _getter();
        if (_from)
            (_start, _end) = (_end, _start);
    }

    private protected override void ApplyProgress(float eased, int increments, int loop, float rawProgress)
    {
        // Exact end points: callers compare against the values they asked for.
        if (increments == 0 && eased == 1f)
            _setter(_end);
        else if (increments == 0 && eased == 0f)
            _setter(_start);
        else
            _setter(_lerp(_start, _end, eased + increments));
    }
}
