/*
 * Pins down when behaviour hooks run and in what order. Recorders append "label.Hook" entries to
 * the fixture's Calls list, Host.Step advances one frame, and the tests compare the list with the
 * expected order. Many tests clear Calls after setup so that only the frame under study is
 * compared. Nested behaviours spawn, destroy or throw from inside Update to disturb the walk over
 * live behaviours.
 */
using Quarn.Logging;

namespace Quarn.Tests;

public class LifecycleTests : EngineFixture
{
    private Recorder Add(string label, GameObject? on = null)
    {
        var go = on ?? new GameObject(label);
        // A batch lets the test set the shared list before the creation hook runs.
        using (Host.Engine.BeginCreationBatch())
        {
            var r = go.AddComponent<Recorder>();
            r.Calls = Calls;
            r.Label = label;
            return r;
        }
    }

    [Fact]
    public void Hooks_FirstFrames_RunInDocumentedOrder()
    {
        var r = Add("a");
        Host.Step();
        Host.Step();
        QuarnObject.Destroy(r.GameObject);
        Assert.Contains("a.Update", Calls); // still alive until the end of the frame
        Host.Step();

        // FixedUpdate comes before Start in the first frame. Destroy was called before the third
        // step, yet that frame still runs its updates, and OnDisable and OnDestroy close it.
        Assert.Equal(
            ["a.Awake", "a.OnEnable",
             "a.FixedUpdate", "a.Start", "a.Update", "a.LateUpdate",
             "a.FixedUpdate", "a.Update", "a.LateUpdate",
             "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"],
            Calls);
        Assert.True(r.IsDestroyed);
        Assert.True(r.GameObject.IsDestroyed);
    }

    private sealed class Spawner : Recorder
    {
        public Recorder? Spawned;
        public Recorder? Victim;

        protected override void Update()
        {
            base.Update();
            // Spawned stays set after the first Update, so the child is created once. Its label
            // and list are assigned after AddComponent, outside a batch, so its Awake and OnEnable
            // do not show up in the shared list.
            if (Spawned is null)
            {
                var go = new GameObject("child");
                Spawned = go.AddComponent<Recorder>();
                Spawned.Label = "new";
                Spawned.Calls = Calls;
                if (Victim is not null)
                {
                    QuarnObject.DestroyImmediate(Victim);
                }
            }
        }
    }

    [Fact]
    public void Update_BehavioursAddedOrDestroyedDuringFrame_JoinNextFrameAndLeaveAtOnce()
    {
        // Two frames of 0.01 s add up to one fixed step of 0.02 s, which is why FixedUpdate first
        // appears in the second frame.
        Host.FrameDuration = 0.01; // no fixed step in the first frame
        using (Host.Engine.BeginCreationBatch())
        {
            var s = new GameObject("s").AddComponent<Spawner>();
            s.Calls = Calls;
            s.Label = "s";
            var v = new GameObject("v").AddComponent<Recorder>();
            v.Calls = Calls;
            v.Label = "v";
            s.Victim = v;
        }
        Calls.Clear();
        Host.Step();
        // The victim has started but gets no Update, because s destroys it first. The new
        // behaviour misses this frame's Start and Update but does join LateUpdate; its Start
        // follows in the next frame.
        Assert.Equal(["s.Start", "v.Start", "s.Update", "v.OnDisable", "v.OnDestroy", "s.LateUpdate", "new.LateUpdate"], Calls);
        Calls.Clear();
        Host.Step();
        Assert.Equal(["s.FixedUpdate", "new.FixedUpdate", "new.Start", "s.Update", "new.Update", "s.LateUpdate", "new.LateUpdate"], Calls);
    }

    /// <summary>
    /// Only an instance with a Victim spawns anything. The 200 copies have none and return at once,
    /// and the first clears its own Victim, so the growth happens once.
    /// </summary>
    private sealed class Crowd : Behaviour
    {
        public Recorder? Victim;

        protected override void Update()
        {
            if (Victim is null)
            {
                return;
            }
            // Enough new behaviours to outgrow the walk list while it is being walked.
            for (var i = 0; i < 200; i++)
            {
                new GameObject("extra").AddComponent<Crowd>();
            }
            QuarnObject.DestroyImmediate(Victim.GameObject);
            Victim = null;
        }
    }

    [Fact]
    public void Update_ListGrowsThenLaterBehaviourDestroyed_DestroyedOneGetsNoUpdate()
    {
        // The crowd must be created before the victim so that its Update runs first and the victim
        // is still waiting its turn.
        var crowd = new GameObject("crowd").AddComponent<Crowd>();
        var victim = Add("v");
        Host.Step();
        Calls.Clear();
        crowd.Victim = victim;
        Host.Step();
        Assert.Equal(["v.FixedUpdate", "v.OnDisable", "v.OnDestroy"], Calls);
    }

    [Fact]
    public void SetActive_FalseThenTrue_DisablesSubtreeAndSkipsUpdates()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.SetParent(parent);
        var r = Add("c", child);
        Host.Step();
        Calls.Clear();

        parent.SetActive(false);
        Host.Step();
        Assert.False(child.ActiveInHierarchy);
        // Only the parent was switched off: the child keeps its own flag while its effective state
        // follows the parent.
        Assert.True(child.ActiveSelf);
        Assert.Equal(["c.OnDisable"], Calls);

        Calls.Clear();
        parent.SetActive(true);
        // No step lies between SetActive and this check, so OnEnable has to run inside the call.
        Assert.Equal(["c.OnEnable"], Calls);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Start_DisabledBeforeFirstFrame_WaitsUntilEnabled()
    {
        var r = Add("a");
        r.Enabled = false;
        Host.Step(3);
        Assert.DoesNotContain("a.Start", Calls);
        r.Enabled = true;
        Host.Step();
        // Exactly one Start is expected, although three frames passed while the behaviour was
        // disabled.
        Assert.Single(Calls, "a.Start");
    }

    [Fact]
    public void FixedUpdate_LowFrameRate_RunsSeveralStepsPerFrame()
    {
        var r = Add("a");
        Host.FrameDuration = 0.1; // five fixed steps of 0.02 s per frame
        Host.Step();
        Assert.Equal(5, Calls.Count(c => c == "a.FixedUpdate"));
        Host.FrameDuration = 5; // a stalled frame is cut to a third of a second
        Calls.Clear();
        Host.Step();
        // A third of a second holds 16 whole steps of 0.02 s (0.32 s), and the rest is too short
        // for another.
        Assert.Equal(16, Calls.Count(c => c == "a.FixedUpdate"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Update_HookThrows_LoggedAndOthersStillRun()
    {
        var errors = new List<string>();
        void Capture(string text, string stack, LogLevel level)
        {
            if (level == LogLevel.Exception && text.Contains("boom", StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(text);
                }
            }
        }
        // The log event is shared by the whole process, so Capture filters on "boom" and is
        // removed in the finally block, even when the test fails.
        Log.MessageReceived += Capture;
        try
        {
            new GameObject("t").AddComponent<Thrower>();
            Add("a");
            Host.Step(2);
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
        // One error per frame: a throwing hook is logged and called again in the next frame, not
        // switched off.
        Assert.Equal(2, errors.Count);
        Assert.Equal(2, Calls.Count(c => c == "a.Update"));
    }
}
