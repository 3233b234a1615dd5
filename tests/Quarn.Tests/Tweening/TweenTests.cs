/*
 * Drives tweens by hand through a private manager, with no engine and no real clock. The
 * constructor installs the manager behind the static Tweens calls, each test creates tweens there,
 * and Frames pushes time into them in fixed steps. Setters write into captured locals, so a test
 * reads the result straight from its own variables. Frame counts usually run a little past the
 * end, to absorb float rounding and to show that nothing fires twice.
 */
using System.Numerics;
using Quarn.Tweening;

namespace Quarn.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TweenManager _manager = new();

    public TweenTests() => Tweens.Manager = _manager;

    // The override is per thread; left in place it would catch the tweens of later tests.
    public void Dispose() => Tweens.Manager = null;

    /// <summary>
    /// Scaled and unscaled time advance together unless a test passes its own unscaled step.
    /// </summary>
    private void Frames(int count, float dt = 0.1f, float? unscaled = null)
    {
        for (int i = 0; i < count; i++)
            _manager.Update(dt, unscaled ?? dt);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InBack)]
    public void To_Float_ReachesEndExactlyAndCompletesOnce(Ease ease)
    {
        float value = 0.1f;
        int completed = 0;
        Tweens.To(() => value, v => value = v, 0.7f, 1f).SetEase(ease).OnComplete(() => completed++);

        // Two frames reach 0.6666 of the second and six more overshoot it. The end is compared
        // without tolerance, so the last write has to be the end value itself and not an eased
        // approximation, even for curves that overshoot on the way.
        Frames(2, 0.3333f);
        Assert.NotEqual(0.7f, value);
        Frames(6, 0.3333f);

        Assert.Equal(0.7f, value);
        Assert.Equal(1, completed);
        Assert.Equal(0, _manager.ActiveCount);
    }

    [Fact]
    public void To_Vector3AndColour_InterpolateEveryComponent()
    {
        var v = Vector3.Zero;
        var c = new Color(0, 0, 0, 0);
        Tweens.To(() => v, x => v = x, new Vector3(10, 20, 30), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, new Color(1, 1, 1, 1), 1f).SetEase(Ease.Linear);

        // Five 0.1-second frames are half the duration, so each component is halfway: 5 of 10, 15
        // of 30 and 0.5 of 1.
        Frames(5);
        Assert.Equal(5f, v.X, 3);
        Assert.Equal(15f, v.Z, 3);
        Assert.Equal(0.5f, c.G, 3);
        Frames(5);
        Assert.Equal(new Vector3(10, 20, 30), v);
    }

    [Fact]
    public void To_StartValueIsReadWhenTheDelayEnds()
    {
        float value = 0;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Changed after the tween is made but before its delay is over. Half a second later it
        // runs from 4 to 10, so at half its duration it stands at 4 + 6 * 0.5 = 7; a start
        // captured at creation would give 5.
        value = 4;
        Frames(5);
        Assert.Equal(4f, value);
        Frames(5);
        Assert.Equal(7f, value, 3);
    }

    [Theory]
    [InlineData(3, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(3, LoopType.Incremental, 30f)]
    public void SetLoops_FiniteLoops_EndValueAndStepCount(int loops, LoopType type, float expectedEnd)
    {
        // Restart ends each pass on 10. Yoyo turns back on every second pass, so two loops end on
        // 0 and three on 10. Incremental starts each pass where the last one stopped, which makes
        // 3 * 10 = 30.
        float value = 0;
        int steps = 0, completed = 0;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetLoops(loops, type).SetEase(Ease.Linear)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);

        Frames(loops * 10 + 3);

        Assert.Equal(expectedEnd, value, 3);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void SetLoops_Forever_KeepsPlayingUntilKilled()
    {
        float value = 0;
        int completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetLoops(-1).OnComplete(() => completed++);

        // 10.5 seconds leave the eleventh pass half done, so rounding cannot shift the count of
        // ten.
        Frames(105);
        Assert.True(tween.IsActive);
        Assert.Equal(10, tween.CompletedLoops);
        tween.Kill();
        // The active count is read after one more update, and a plain kill must not report
        // completion.
        Frames(1);
        Assert.Equal(0, completed);
        Assert.Equal(0, _manager.ActiveCount);
    }

    [Fact]
    public void Kill_ById_KillsOnlyMatchingTweensAndCompletesOnRequest()
    {
        float a = 0, b = 0, c = 0;
        int completedA = 0;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetId("bar").OnComplete(() => completedA++);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetId("bar");
        Tweens.To(() => c, v => c = v, 1f, 1f).SetId("other");
        Frames(2);

        // The return value counts the tweens matched. With complete set they jump to their end
        // value and fire OnComplete before they go.
        Assert.Equal(2, Tweens.Kill("bar", complete: true));
        Assert.Equal(1f, a);
        Assert.Equal(1, completedA);
        Frames(20);
        Assert.Equal(1f, c);
        // A tween that has been killed no longer matches its id, and an unknown id gives zero
        // rather than an error.
        Assert.Equal(0, Tweens.Kill("bar"));
        Assert.Equal(0, Tweens.Kill("nobody"));
    }

    [Fact]
    public void PauseAndPlay_ByTarget_StopAndResumeTime()
    {
        var owner = new object();
        float value = 0;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetTarget(owner).SetEase(Ease.Linear);
        // Two frames bring the value to 2, the five paused ones add nothing, and three more after
        // Play bring it to 5.
        Frames(2);
        Assert.Equal(1, Tweens.Pause(owner));
        Frames(5);
        Assert.Equal(2f, value, 3);
        Assert.Equal(1, Tweens.Play(owner));
        Frames(3);
        Assert.Equal(5f, value, 3);
    }

    [Fact]
    public void DelayedCall_IgnoresTimeScaleAndRepeatsPerLoop()
    {
        int calls = 0;
        Tweens.DelayedCall(1f, () => calls++).SetLoops(3);

        // Scaled time stands still here, as in a paused game, while 2.5 unscaled seconds pass: two
        // calls. The third comes by 3.5 seconds and ends the loops, so the last 20 frames add
        // none.
        Frames(25, dt: 0f, unscaled: 0.1f);
        Assert.Equal(2, calls);
        Frames(10, dt: 0f, unscaled: 0.1f);
        Assert.Equal(3, calls);
        Frames(20, dt: 0f, unscaled: 0.1f);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Sequence_PlaysAppendedTweensInOrderWithIntervalsAndCallbacks()
    {
        var log = new List<string>();
        float x = 0, y = 0;
        // Join starts y together with x, so y ends at 0.5 and x at 1. The interval then moves the
        // callback to 1.5 seconds, which is why 1.2 seconds log only the two tweens and 1.7
        // seconds log everything.
        Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 1f).OnComplete(() => log.Add("x")))
            .Join(Tweens.To(() => y, v => y = v, 1f, 0.5f).OnComplete(() => log.Add("y")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("call"))
            .OnComplete(() => log.Add("done"));

        Frames(12);
        Assert.Equal(["y", "x"], log);
        Frames(5);
        Assert.Equal(["y", "x", "call", "done"], log);
        Assert.Equal(1f, x);
        Assert.Equal(0, _manager.ActiveCount);
    }

    [Theory]
    [InlineData(3, 40)]
    [InlineData(-1, 11)]
    public void Sequence_Looped_FrameStraddlingTheLoopEnd_StillRunsWhatEndsTheLoop(int loops, int frames)
    {
        int calls = 0;
        float x = 0;
        // Holds what x was at each callback. The fourth frame goes from 0.9 to 1.2 seconds, so the
        // callback at 1.0 has to run before the sequence rewinds; run afterwards, it would see x
        // already restarted and below 1.
        var reached = new List<float>();
        // 0.3-second frames never land exactly on the one-second loop end.
        Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => { calls++; reached.Add(x); })
            .SetLoops(loops);

        Frames(frames, 0.3f);

        Assert.Equal(3, calls);
        Assert.All(reached, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void Kill_FromTheLastUpdateCallback_CompletionDoesNotFire()
    {
        float value = 0;
        int completed = 0, killed = 0;
        // Declared before the assignment because the update callback captures the variable it is
        // stored in.
        Tween? tween = null;
        tween = Tweens.To(() => value, v => value = v, 1f, 1f)
            .OnUpdate(() =>
            {
                // True only once the end value is written, so the kill falls between the last
                // update and the completion that would follow it.
                if (value >= 1f)
                    tween!.Kill();
            })
            .OnComplete(() => completed++)
            .OnKill(() => killed++);

        Frames(12);

        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Update_CallbackThrows_OnlyThatTweenDies()
    {
        float value = 0;
        Exception? reported = null;
        // Receives the exception instead of letting it leave Update, which lets the second tween
        // go on to its end.
        _manager.ReportError = e => reported = e;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tweens.To(() => value, v => value = v, 1f, 1f);

        Frames(12);

        Assert.IsType<InvalidOperationException>(reported);
        Assert.Equal(1f, value);
    }
}
