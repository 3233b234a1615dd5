using Quarn.Logging;
using Quarn.UserInput;

namespace Quarn;

public sealed partial class Engine
{
    private double _lastFrameTime;

    /// <summary>
    /// Wall time of the last <see cref="Step(Action?)"/> in milliseconds: the frame's own work,
    /// drawing submitted included, without the host's pacing or the display's buffer swap.
    /// </summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Runs one frame, taking the elapsed time from <see cref="Clock"/>.</summary>
    public void Step() => Step(null);

    /// <summary>
    /// Runs one frame; <paramref name="render"/> is the host's drawing, called after the
    /// <see cref="FramePhase.Render"/> systems and before the routines waiting for the end of the
    /// frame, so that those see the frame drawn (a screenshot reads it back there).
    /// </summary>
    public void Step(Action? render)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Engine.Step must run on the engine's main thread.");
        }
        t_current = this;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        AdvanceTime();
        RunPosted();
        InputState.Apply();
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.Events);
        RunFixedSteps();
        Behaviours.RunStarts();
        Behaviours.RunUpdates();
        Routines.ResumeAfterUpdate();
        Behaviours.RunLateUpdates();
        RunSystems(FramePhase.PostLateUpdate);
        RunSystems(FramePhase.Render);
        if (render is not null)
        {
            // What this frame destroyed is not drawn; end-of-frame routines may destroy more below.
            RunDeferredDestroys();
            try
            {
                render();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        Routines.ResumeEndOfFrame();
        RunDeferredDestroys();
        Behaviours.Compact();
        LastFrameMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private void AdvanceTime()
    {
        var clock = FrameClock;
        var now = Clock.Now;
        var raw = Math.Max(0, now - _lastFrameTime);
        _lastFrameTime = now;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = (float)raw;
        clock.UnscaledTime += raw;
        var scaled = Math.Min(raw, clock.MaximumDeltaTime) * clock.TimeScale;
        clock.DeltaTime = (float)scaled;
        clock.Time += scaled;
        clock.FixedAccumulator += scaled;
    }

    private void RunPosted()
    {
        // Only what was queued before this frame began; posts made while running wait a frame.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void RunFixedSteps()
    {
        var clock = FrameClock;
        // The tolerance keeps 0.02-second frames from losing a step to rounding.
        while (clock.FixedAccumulator + FrameClock.FixedStepTolerance >= clock.FixedDeltaTime)
        {
            clock.FixedAccumulator -= clock.FixedDeltaTime;
            clock.FixedTime += clock.FixedDeltaTime;
            clock.InFixedStep = true;
            try
            {
                Behaviours.RunFixedUpdates();
                Routines.ResumeAfterFixedStep();
            }
            finally
            {
                clock.InFixedStep = false;
            }
        }
        if (clock.FixedAccumulator < 0)
        {
            clock.FixedAccumulator = 0;
        }
    }
}
