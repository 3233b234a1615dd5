namespace Quarn.Tweening;

/// <summary>
/// An animation over time: a value tween, a sequence or a delayed call. Tweens play as soon as
/// they are created and are advanced once per frame by their <see cref="TweenManager"/>; a
/// finished or killed tween is dropped.
/// </summary>
public abstract partial class Tween
{
    private float _elapsed;
    private int _completedLoops;
    private bool _started;

    public object? Id { get; set; }

    public object? Target { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected internal set; }

    /// <summary>Seconds before the first loop starts.</summary>
    public float Delay { get; set; }

    /// <summary>Number of loops; −1 repeats forever. Values below 1 other than −1 play once.</summary>
    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; }

    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>Advance with unscaled time, so that a time scale of 0 does not stop it.</summary>
    public bool IgnoreTimeScale { get; set; }

    public bool IsPlaying { get; private set; } = true;

    /// <summary>False once killed or finished.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public int CompletedLoops => _completedLoops;

    /// <summary>Seconds played, delay included.</summary>
    public float Elapsed => _elapsed;

    internal Sequence? Owner { get; set; }

    internal TweenManager? Manager { get; set; }

    public Action? OnStartCallback { get; set; }

    public Action? OnUpdateCallback { get; set; }

    public Action? OnStepCompleteCallback { get; set; }

    public Action? OnCompleteCallback { get; set; }

    public Action? OnKillCallback { get; set; }

    /// <summary>Seconds of the whole tween, delay included; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    public void Play() => IsPlaying = IsActive;

    public void Pause() => IsPlaying = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and fires completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete && !IsComplete)
            Complete();
        if (!IsActive)
            return;
        IsActive = false;
        IsPlaying = false;
        if (this is Sequence sequence)
            sequence.KillChildren();
        OnKillCallback?.Invoke();
    }

    /// <summary>Jumps to the end value and fires completion; endless tweens end their current loop.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete)
            return;
        EnsureStarted();
        int lastLoop = Loops < 0 ? _completedLoops : Math.Max(1, Loops) - 1;
        ApplyLoop(lastLoop, 1f);
        Finish();
    }

    /// <summary>Advances by a frame's time; true when the tween finished.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || !IsPlaying)
            return !IsActive;
        _elapsed += IgnoreTimeScale ? unscaledDelta : scaledDelta;
        GoTo(_elapsed);
        return !IsActive;
    }

    /// <summary>Puts the tween at a time since its start (delay included), firing what it passes.</summary>
    internal void GoTo(float elapsed)
    {
        if (!IsActive || IsComplete)
            return;
        _elapsed = elapsed;
        if (elapsed < Delay)
            return;
        EnsureStarted();
        float t = elapsed - Delay;
        int total = Loops < 0 ? int.MaxValue : Math.Max(1, Loops);
        if (Duration <= 0f)
        {
            ApplyLoop(0, 1f);
            StepComplete();
            if (Loops >= 0)
                Finish();
            return;
        }
        long loop = (long)(t / Duration);
        if (loop >= total)
        {
            while (_completedLoops < total - 1)
            {
                CompleteLoop();
                if (!IsActive)
                    return;
            }
            ApplyLoop(total - 1, 1f);
            if (_completedLoops < total)
                StepComplete();
            if (!IsActive)
                return;
            Finish();
            return;
        }
        while (_completedLoops < loop)
        {
            CompleteLoop();
            if (!IsActive)
                return;
        }
        ApplyLoop((int)loop, (t - loop * Duration) / Duration);
        OnUpdateCallback?.Invoke();
    }

    /// <summary>Puts the tween back to its start so that a looping sequence can play it again.</summary>
    internal virtual void Rewind()
    {
        _elapsed = 0;
        _completedLoops = 0;
        IsComplete = false;
        IsActive = true;
    }

    /// <summary>Applies progress <paramref name="loopProgress"/> (0…1) of loop <paramref name="loop"/>.</summary>
    private void ApplyLoop(int loop, float loopProgress)
    {
        float p = LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - loopProgress : loopProgress;
        float eased = EaseProgress(p);
        ApplyProgress(eased, LoopType == LoopType.Incremental ? loop : 0, loop, loopProgress);
    }

    private protected virtual float EaseProgress(float p) => Easing.Evaluate(Ease, p);

    /// <summary>Sets the animated value: eased progress plus whole loops for incremental loops.</summary>
    private protected abstract void ApplyProgress(float eased, int increments, int loop, float rawProgress);

    /// <summary>Captures what the tween starts from, once its delay is over.</summary>
    private protected virtual void OnStarted()
    {
    }

    private protected virtual void OnStepCompleted()
    {
    }

    private void EnsureStarted()
    {
        if (_started)
            return;
        _started = true;
        OnStarted();
        OnStartCallback?.Invoke();
    }

    // A frame that crosses a loop's end first plays that loop out, so what sits at its end
    // (a sequence's last callbacks, the end value a step callback sees) is not skipped.
    private void CompleteLoop()
    {
        ApplyLoop(_completedLoops, 1f);
        StepComplete();
    }

    private void StepComplete()
    {
        _completedLoops++;
        OnStepCompleted();
        OnStepCompleteCallback?.Invoke();
    }

    private void Finish()
    {
        IsComplete = true;
        IsPlaying = false;
        OnUpdateCallback?.Invoke();
        // Killed from its own last update: a killed tween does not complete.
        if (!IsActive)
            return;
        OnCompleteCallback?.Invoke();
        if (Owner == null)
            Kill();
    }
}
