namespace Quarn.Tweening;

/// <summary>Tweens, intervals and callbacks placed on one timeline that plays as a single tween.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween Tween, float Start)> _items = new();
    private float _lastStart;
    private int _appliedLoop;

    internal Sequence()
    {
        Ease = Ease.Linear;
    }

    public int Count => _items.Count;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween that starts with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        float start = _lastStart;
        Insert(start, tween);
        _lastStart = start;
        return this;
    }

    /// <summary>Adds a tween at a time of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Owner != null || tween == this)
            throw new InvalidOperationException("A tween can belong to one sequence only.");
        tween.Owner = this;
        TweenManager.Detach(tween);
        _items.Add((tween, atPosition));
        _lastStart = atPosition;
        // Endless children count as one loop on the timeline.
        float span = tween.Loops < 0 ? tween.Delay + tween.Duration : tween.FullDuration;
        Duration = Math.Max(Duration, atPosition + span);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback) => Insert(atPosition, new CallbackTween(0, callback));

    private protected override void ApplyProgress(float eased, int increments, int loop, float rawProgress)
    {
        if (loop != _appliedLoop)
        {
            _appliedLoop = loop;
            foreach (var (tween, _) in _items)
                tween.Rewind();
        }
        float position = eased * Duration;
        for (int i = 0; i < _items.Count; i++)
        {
            var (tween, start) = _items[i];
            if (position >= start)
                tween.GoTo(position - start);
        }
    }

    internal override void Rewind()
    {
        base.Rewind();
        _appliedLoop = 0;
        foreach (var (tween, _) in _items)
            tween.Rewind();
    }

    internal void KillChildren()
    {
        foreach (var (tween, _) in _items)
            tween.Kill();
    }
}
