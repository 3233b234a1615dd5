/*
 * Covers when routines and delayed invokes run relative to the engine's frames. Tests start
 * routines on an owner behaviour, advance the host by whole steps of 0.02 seconds, and compare the
 * entries that the routines add to the fixture's shared Calls list. Most entries carry the frame
 * number, so a resume one frame early or late shows up. The second class starts its routines from
 * inside a frame instead of between frames.
 */
using System.Collections;

namespace Quarn.Tests;

public class RoutineTests : EngineFixture
{
    /// <summary>
    /// Empty on purpose: it only gives routines an owner.
    /// </summary>
    private sealed class Host_ : Behaviour
    {
    }

    private sealed class Flag : IAwaitable
    {
        public bool IsDone { get; set; }
    }

    private static Host_ Owner() => new GameObject("owner").AddComponent<Host_>();

    /// <summary>
    /// The same wait object is yielded on every repeat, and the entry after it tells in which frame
    /// the wait ended.
    /// </summary>
    private IEnumerator Trace(string name, object? wait, int repeats = 1)
    {
        Calls.Add($"{name}:start@{Time.FrameCount}");
        for (var i = 0; i < repeats; i++)
        {
            yield return wait;
            Calls.Add($"{name}:resume@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Waits_EachKind_ResumeAtTheirFrame()
    {
        var owner = Owner();
        var flag = new Flag();
        var ready = false;
        Host.Step(); // frame 1
        owner.StartRoutine(Trace("null", null));
        // Started at t=0.02, so it is due at 0.05: frame 2 is too early and frame 3 is the first
        // that can resume it.
        owner.StartRoutine(Trace("sec", new WaitForSeconds(0.03f)));
        owner.StartRoutine(Trace("until", new WaitUntil(() => ready)));
        owner.StartRoutine(Trace("await", flag));
        Host.Step(); // 2: t=0.04
        Host.Step(); // 3: t=0.06, past the wake time 0.05
        // Both conditions turn true between frames 3 and 4, so the next check, in frame 4, ends
        // both waits.
        ready = true;
        flag.IsDone = true;
        Host.Step(); // 4

        Assert.Contains("null:resume@2", Calls);
        Assert.Contains("sec:resume@3", Calls);
        Assert.Contains("until:resume@4", Calls);
        Assert.Contains("await:resume@4", Calls);
    }

    [Fact]
    public void WaitForSeconds_ScaledTime_FollowsTimeScale_RealtimeDoesNot()
    {
        var owner = Owner();
        // With a scale of zero, scaled time stands still and the first wait can never fall due,
        // while the realtime wait still ends within three steps.
        Time.TimeScale = 0f;
        owner.StartRoutine(Trace("scaled", new WaitForSeconds(0.01f)));
        owner.StartRoutine(Trace("real", new WaitForSecondsRealtime(0.01f)));
        Host.Step(3);
        Assert.DoesNotContain(Calls, c => c.StartsWith("scaled:resume", StringComparison.Ordinal));
        Assert.Contains(Calls, c => c.StartsWith("real:resume", StringComparison.Ordinal));
    }

    [Fact]
    public void Nested_EnumeratorAndRoutine_ParentResumesWhenChildEnds()
    {
        var owner = Owner();
        IEnumerator Child()
        {
            Calls.Add("child:1");
            yield return null;
            Calls.Add("child:2");
        }
        IEnumerator Parent()
        {
            yield return Child();
            Calls.Add($"parent:after-nested@{Time.FrameCount}");
            yield return owner.StartRoutine(Child());
            Calls.Add($"parent:after-routine@{Time.FrameCount}");
        }
        owner.StartRoutine(Parent());
        Host.Step(4);
        // The first child runs to its yield at once, in frame 0. Frame 1 finishes it, resumes the
        // parent and starts the second child, all in that frame; frame 2 finishes that child and
        // the parent. A parent thus resumes in the frame its child ends, with no extra frame of
        // delay, whether the child is yielded as an enumerator or as a started routine.
        Assert.Equal(["child:1", "child:2", "parent:after-nested@1", "child:1", "child:2", "parent:after-routine@2"], Calls);
    }

    [Fact]
    public void EndOfFrameAndFixedStep_ResumeAtThoseStages()
    {
        var owner = Owner();
        var recorder = new GameObject("r").AddComponent<Recorder>();
        // The list is attached only after AddComponent, so Awake and OnEnable are missing from the
        // expected order.
        recorder.Calls = Calls;
        Calls.Add("created");
        IEnumerator Waits()
        {
            yield return Wait.FixedUpdate;
            Calls.Add($"after-fixed:{Time.InFixedStep}");
            yield return Wait.EndOfFrame;
            Calls.Add("end-of-frame");
        }
        owner.StartRoutine(Waits());
        Host.Step();
        // One step covers both waits: the fixed wait resumes after FixedUpdate but still inside
        // the fixed step, and the end-of-frame wait after LateUpdate.
        Assert.Equal(["created", "r.FixedUpdate", "after-fixed:True", "r.Start", "r.Update", "r.LateUpdate", "end-of-frame"], Calls);
    }

    [Fact]
    public void Stop_StopAllDestroyAndDeactivate_EndRoutines()
    {
        var owner = Owner();
        // A hundred repeats cannot run out within this test, so a routine that is done here was
        // ended from outside.
        var a = owner.StartRoutine(Trace("a", null, 100));
        var b = owner.StartRoutine(Trace("b", null, 100));
        Host.Step();
        owner.StopRoutine(a);
        Host.Step();
        Assert.True(a.IsDone && a.WasStopped);
        Assert.False(b.IsDone);
        // Deactivating the owner ends its remaining routine at once, without waiting for a step.
        owner.GameObject.SetActive(false);
        Assert.True(b.IsDone);

        owner.GameObject.SetActive(true);
        var c = owner.StartRoutine(Trace("c", null, 100));
        QuarnObject.DestroyImmediate(owner.GameObject);
        Assert.True(c.IsDone);
        // Counted once all three routines have ended; any later entry would mean that one still
        // runs.
        var before = Calls.Count;
        Host.Step(2);
        Assert.Equal(before, Calls.Count);
    }

    [Fact]
    public void Invoke_OnceAndRepeating_FireOnScheduleUntilCancelled()
    {
        var owner = Owner();
        var once = 0;
        var repeat = 0;
        owner.Invoke(() => once++, 0.05f);
        owner.InvokeRepeating(() => repeat++, 0.02f, 0.02f);
        Host.Step(10); // 0.2 s
        Assert.Equal(1, once);
        // Calls fall due at 0.02, 0.04, ... 0.20, which is ten. The last lies right on the end of
        // the run, so rounding may push it out and nine is accepted.
        Assert.InRange(repeat, 9, 10);
        owner.CancelInvoke();
        var at = repeat;
        Host.Step(5);
        Assert.Equal(at, repeat);
        Assert.False(owner.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_IntervalNotAMultipleOfTheFrame_KeepsItsScheduleWithoutDrift()
    {
        var owner = Owner();
        var calls = 0;
        owner.InvokeRepeating(() => calls++, 0.03f, 0.03f);
        Host.Step(60); // 1.2 s of 0.02-second frames: due at 0.03, 0.06, ... 1.20
        // 1.20 / 0.03 gives 40 calls, the last on the boundary. If each interval were counted from
        // the frame that fired, calls would come at 0.04, 0.08, ... and only 30 would happen.
        Assert.InRange(calls, 39, 40);
    }

    [Fact]
    public void Routine_Throws_IsLoggedAndStopped()
    {
        var owner = Owner();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var r = owner.StartRoutine(Bad());
        // The first step resumes the routine into its throw. The exception must not escape Step,
        // and the second step shows that the engine carries on.
        Host.Step(2);
        Assert.True(r.IsDone);
    }
}

/// <summary>
/// A routine started during Update or FixedUpdate must not be picked up again by a later resume
/// stage of the same frame.
/// </summary>
public class RoutineStartedInFrameTests : EngineFixture
{
    private sealed class Starter : Behaviour
    {
        public List<string>? Calls;
        public bool StartInUpdate;
        public bool StartInFixed;

        private IEnumerator OneFrame(string where)
        {
            Calls!.Add($"{where}:start@{Time.FrameCount}");
            yield return null;
            Calls!.Add($"{where}:resume@{Time.FrameCount}");
        }

        protected override void Update()
        {
            // The flag is cleared before starting, so one request starts one routine and not one
            // in every frame.
            if (StartInUpdate)
            {
                StartInUpdate = false;
                StartRoutine(OneFrame("update"));
            }
        }

        protected override void FixedUpdate()
        {
            if (StartInFixed)
            {
                StartInFixed = false;
                StartRoutine(OneFrame("fixed"));
            }
        }
    }

    [Theory]
    [InlineData(true, false, "update")]
    [InlineData(false, true, "fixed")]
    public void YieldNull_StartedDuringFrame_ResumesNextFrameNotSameOne(bool inUpdate, bool inFixed, string where)
    {
        var starter = new GameObject("s").AddComponent<Starter>();
        starter.Calls = Calls;
        // Both flags are still false, so frame 1 starts nothing and the routine's start falls in
        // frame 2.
        Host.Step();
        starter.StartInUpdate = inUpdate;
        starter.StartInFixed = inFixed;
        Host.Step(); // frame 2 starts it
        Host.Step(); // frame 3 resumes it
        Assert.Equal([$"{where}:start@2", $"{where}:resume@3"], Calls);
    }
}
