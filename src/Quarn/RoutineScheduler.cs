/*
 * Drives routines by calling MoveNext on the top enumerator of each one's stack and filing the
 * routine by what it yields. Start runs the first step at once; after that the routine sits in one
 * of three waiting lists until the matching Resume method walks that list. Frame, time, condition
 * and awaitable waits share the after-update list and are tested there, while the fixed-step and
 * end-of-frame lists resume whatever they hold. Stopping only marks a routine done, and a later
 * walk drops it from its list.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Quarn.Logging;

namespace Quarn;

/// <summary>
/// Resumes routines at the points of the frame they wait for. Walk lists are swapped, not
/// reallocated, so resuming allocates nothing.
/// </summary>
internal sealed class RoutineScheduler(Engine engine)
{
    // Deep enough for any sane nesting; a routine that yields itself forever would hang the frame.
    private const int MaxNesting = 256;

    private List<Routine> _afterUpdate = [];
    private List<Routine> _afterUpdateNext = [];
    private List<Routine> _fixed = [];
    private List<Routine> _fixedNext = [];
    private List<Routine> _endOfFrame = [];
    private List<Routine> _endOfFrameNext = [];

    /// <summary>
    /// Stopped routines still count until their list is next walked.
    /// </summary>
    public int Count => _afterUpdate.Count + _fixed.Count + _endOfFrame.Count;

    /// <summary>
    /// The first step runs before this returns, so the routine handed back may already be done.
    /// </summary>
    public Routine Start(IEnumerator root, Behaviour? owner)
    {
        var routine = new Routine(root, owner);
        // Tracking comes before the first step because Finish tells the owner to forget the
        // routine; a routine that ends in that step would otherwise be tracked after it was
        // forgotten.
        owner?.TrackRoutine(routine);
        Advance(routine);
        return routine;
    }

    [SuppressMessage("Performance", "CA1822", Justification = "Stops go through the scheduler that started them, as scripts call it.")]
    public void Stop(Routine? routine) => routine?.MarkStopped();

    public void StopAll()
    {
        // The spare lists are included because during a walk they hold the routines being walked;
        // clearing that list also ends the walk's loop.
        foreach (var list in new[] { _afterUpdate, _afterUpdateNext, _fixed, _fixedNext, _endOfFrame, _endOfFrameNext })
        {
            foreach (var routine in list)
            {
                routine.MarkStopped();
            }
            list.Clear();
        }
    }

    public void ResumeAfterUpdate() => Walk(ref _afterUpdate, ref _afterUpdateNext, afterUpdate: true);

    public void ResumeAfterFixedStep() => Walk(ref _fixed, ref _fixedNext, afterUpdate: false);

    public void ResumeEndOfFrame() => Walk(ref _endOfFrame, ref _endOfFrameNext, afterUpdate: false);

    private void Walk(ref List<Routine> current, ref List<Routine> next, bool afterUpdate)
    {
        if (current.Count == 0)
        {
            return;
        }
        // Routines that start waiting during this walk land in the fresh list and wait a frame.
        var walking = current;
        // The parameters are refs to the fields, so this swap redirects the additions Enqueue
        // makes while the walk runs.
        current = next;
        next = walking;
        var clock = engine.FrameClock;
        for (var i = 0; i < walking.Count; i++)
        {
            var routine = walking[i];
            // Covers routines stopped since they were filed, including by one resumed earlier in
            // this walk.
            if (routine.IsDone)
            {
                continue;
            }
            // An inactive owner ends the routine for good; it is not paused, and reactivating the
            // object does not bring it back.
            if (routine.Owner is { } owner && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
            {
                routine.MarkStopped();
                continue;
            }
            if (afterUpdate && !IsSatisfied(routine, clock))
            {
                // Filed again without going through Enqueue, so the original YieldFrame, WakeTime
                // and WaitTarget stay in force.
                current.Add(routine);
                continue;
            }
            Advance(routine);
        }
        // Leaves the spare list empty for the next swap but keeps its capacity.
        walking.Clear();
    }

    private bool IsSatisfied(Routine routine, FrameClock clock)
    {
        switch (routine.Wait)
        {
            // A routine that yields in frame 10 fails 10 > 10 in that frame's walk and resumes in
            // frame 11. The other waits make no frame check, so they can be met in the frame they
            // began.
            case RoutineWait.NextFrame:
                // A routine that yielded earlier in this frame (in Update, a fixed step, an event) waits for the next one.
                return clock.FrameCount > routine.YieldFrame;
            case RoutineWait.ScaledTime:
                // The tolerance lets a clock that is a rounding error short of WakeTime count as
                // due, instead of costing another frame.
                return clock.Time + FrameClock.DueTolerance >= routine.WakeTime;
            case RoutineWait.RealTime:
                return engine.RealtimeSinceStartup + FrameClock.DueTolerance >= routine.WakeTime;
            case RoutineWait.Until:
                return Evaluate(routine, expected: true);
            case RoutineWait.While:
                return Evaluate(routine, expected: false);
            case RoutineWait.Awaitable:
                return ((IAwaitable)routine.WaitTarget!).IsDone;
            default:
                return true;
        }
    }

    private static bool Evaluate(Routine routine, bool expected)
    {
        try
        {
            return ((Func<bool>)routine.WaitTarget!)() == expected;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            routine.MarkStopped();
            // Walk files the stopped routine once more on this result, and the next walk skips it
            // as done.
            return false;
        }
    }

    /// <summary>Runs the routine to its next yield and files it under what it now waits for.</summary>
    private void Advance(Routine routine)
    {
        // Loops only while there is work to do in this frame: a nested enumerator just pushed, or
        // a parent whose nested one just ended.
        while (!routine.IsDone)
        {
            bool moved;
            try
            {
                moved = routine.Top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                routine.MarkStopped();
                return;
            }
            // Must come before the stack is touched again: stopping empties it, so Pop or Top
            // would throw.
            if (routine.IsDone)
            {
                return; // stopped from inside its own step
            }
            if (!moved)
            {
                routine.Pop();
                if (routine.Depth == 0)
                {
                    routine.Finish();
                    return;
                }
                continue; // the parent resumes in the same frame
            }
            if (Enqueue(routine, routine.Top.Current))
            {
                return;
            }
        }
    }

    /// <returns>False when the yielded value is a nested enumerator that must run now.</returns>
    private bool Enqueue(Routine routine, object? yielded)
    {
        var clock = engine.FrameClock;
        // Drops the previous condition or awaitable, so the routine does not keep it alive during
        // an unrelated wait.
        routine.WaitTarget = null;
        routine.YieldFrame = clock.FrameCount;
        switch (yielded)
        {
            case null:
                routine.Wait = RoutineWait.NextFrame;
                break;
            case WaitForSeconds seconds:
                routine.Wait = RoutineWait.ScaledTime;
                // A wait begun in a fixed step counts from the fixed clock: at FixedTime 2.0,
                // waiting 0.5 seconds gives a WakeTime of 2.5, which IsSatisfied then compares
                // with clock.Time.
                routine.WakeTime = (clock.InFixedStep ? clock.FixedTime : clock.Time) + seconds.Seconds;
                break;
            case WaitForSecondsRealtime real:
                routine.Wait = RoutineWait.RealTime;
                routine.WakeTime = engine.RealtimeSinceStartup + real.Seconds;
                break;
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                _endOfFrame.Add(routine);
                return true;
            case WaitForFixedUpdate:
                routine.Wait = RoutineWait.FixedStep;
                _fixed.Add(routine);
                return true;
            case WaitUntil until:
                routine.Wait = RoutineWait.Until;
                routine.WaitTarget = until.Condition;
                break;
            case WaitWhile @while:
                routine.Wait = RoutineWait.While;
                routine.WaitTarget = @while.Condition;
                break;
            // Tested before IEnumerator, so a value that is both is waited for, not run as nested.
            // Routine is an IAwaitable too, so yielding one waits until it finishes or is stopped.
            case IAwaitable awaitable:
                routine.Wait = RoutineWait.Awaitable;
                routine.WaitTarget = awaitable;
                break;
            case IEnumerator nested:
                // Depth includes the root, so the stack holds at most 256 enumerators and the push
                // that would make 257 stops the routine.
                if (routine.Depth >= MaxNesting)
                {
                    Log.Error($"Routine nesting deeper than {MaxNesting}; stopping it.");
                    routine.MarkStopped();
                    // True although nothing was filed: the routine is done and Advance has to
                    // return.
                    return true;
                }
                routine.Push(nested);
                return false;
            default:
                // Unknown values wait one frame, like null.
                routine.Wait = RoutineWait.NextFrame;
                break;
        }
        _afterUpdate.Add(routine);
        return true;
    }
}
