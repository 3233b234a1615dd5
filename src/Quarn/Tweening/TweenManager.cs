namespace Quarn.Tweening;

/// <summary>
/// Owns the playing tweens and advances them once per frame. Tweens created during an update
/// start advancing on the next one.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private readonly Predicate<Tween> _finished;
    private bool _updating;

    public TweenManager()
    {
        _finished = t => !t.IsActive || t.Manager != this || t.Owner != null;
    }

    /// <summary>Tweens not yet finished or killed, top-level ones only (sequence children excluded).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                n += t.IsActive && t.Owner == null ? 1 : 0;
            foreach (var t in _added)
                n += t.IsActive && t.Owner == null ? 1 : 0;
            return n;
        }
    }

    public T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        (_updating ? _added : _tweens).Add(tween);
        return tween;
    }

    internal static void Detach(Tween tween)
    {
        // Removed lazily: the owner sequence drives it from now on.
        tween.Manager = null;
    }

    /// <summary>Advances every tween by a frame's scaled and unscaled time.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updating = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                if (tween.Manager != this || tween.Owner != null)
                    continue;
                // A tween of a destroyed object would write into a dead object every frame.
                if (tween.Target is QuarnObject { IsDestroyed: true })
                {
                    tween.Kill();
                    continue;
                }
                try
                {
                    tween.Advance(deltaTime, unscaledDeltaTime);
                }
                catch (Exception e)
                {
                    // A faulty callback kills its own tween, not the frame.
                    tween.Kill();
                    ReportError?.Invoke(e);
                }
            }
        }
        finally
        {
            _updating = false;
            if (_tweens.Count > 0)
                _tweens.RemoveAll(_finished);
            if (_added.Count > 0)
                _tweens.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Receives exceptions thrown by tween callbacks.</summary>
    public Action<Exception>? ReportError { get; set; }

    /// <summary>Kills the tweens whose id or target is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false) => ForEach(targetOrId, null, t => t.Kill(complete));

    public int Pause(object targetOrId) => ForEach(targetOrId, null, t => t.Pause());

    public int Play(object targetOrId) => ForEach(targetOrId, null, t => t.Play());

    /// <summary>Plays the tweens with that target and id.</summary>
    public int Play(object target, object id) => ForEach(target, id, t => t.Play());

    public int Complete(object targetOrId) => ForEach(targetOrId, null, t => t.Complete());

    public int KillAll(bool complete = false) => ForEach(null, null, t => t.Kill(complete));

    public bool IsTweening(object targetOrId) => Count(targetOrId) > 0;

    private int Count(object targetOrId)
    {
        int n = 0;
        foreach (var t in All())
            n += t.IsActive && Matches(t, targetOrId) ? 1 : 0;
        return n;
    }

    private int ForEach(object? targetOrId, object? id, Action<Tween> action)
    {
        var matching = new List<Tween>();
        foreach (var t in All())
        {
            if (!t.IsActive)
                continue;
            bool match = targetOrId == null
                || (id == null ? Matches(t, targetOrId) : Equals(t.Target, targetOrId) && Equals(t.Id, id));
            if (match)
                matching.Add(t);
        }
        foreach (var t in matching)
            action(t);
        return matching.Count;
    }

    private static bool Matches(Tween t, object targetOrId)
        => (t.Id != null && Equals(t.Id, targetOrId)) || (t.Target != null && ReferenceEquals(t.Target, targetOrId));

    private IEnumerable<Tween> All()
    {
        foreach (var t in _tweens)
        {
            if (t.Manager == this && t.Owner == null)
                yield return t;
        }
        foreach (var t in _added)
        {
            if (t.Manager == this && t.Owner == null)
                yield return t;
        }
    }
}
