/*
 * Checks Messenger, a static table from event name to a chain of listeners, along with its
 * permanent names and its clearing on scene loads. Tests add ListenerRecorder methods, broadcast,
 * and compare the shared _calls list, or look at eventTable directly. Some call OnListenerAdding
 * alone to get an event whose chain is null. Most run without an engine; the last two create a
 * HeadlessHost, because the MessengerHelper exists only alongside one. Reset runs before and after
 * each test since the state is static.
 */
using Quarn;
using Quarn.Hosting;
using Quarn.Scenes;
using Shell.Testing;

namespace Shell.Tests.Script;

public sealed class MessengerTests : IDisposable
{
    /// <summary>
    /// One list for all recorders of a test, so the order of calls across different listeners is
    /// kept.
    /// </summary>
    private readonly List<string> _calls = [];

    public MessengerTests() => Messenger.Reset();

    public void Dispose() => Messenger.Reset();

    /// <summary>
    /// Each call makes a new object, and delegates are equal only when they share the target
    /// object. A test that removes a listener therefore has to keep its recorder.
    /// </summary>
    private ListenerRecorder Recorder(string name) => new(name, _calls);

    // first listener, listener being added, the two type names in the message
    public static TheoryData<Delegate, Delegate, string, string> InconsistentAdditions => new()
    {
        { new Callback(() => { }), new Callback<int>(_ => { }), "Callback", "Callback`1" },
        { new Callback<int>(_ => { }), new Callback(() => { }), "Callback`1", "Callback" },
        { new Callback<int>(_ => { }), new Callback<string>(_ => { }), "Callback`1", "Callback`1" },
        { new Callback<int, int>((_, _) => { }), new Callback<int, int, int>((_, _, _) => { }), "Callback`2", "Callback`3" },
    };

    [Theory]
    [MemberData(nameof(InconsistentAdditions))]
    public void OnListenerAdding_InconsistentSignature_ThrowsAndLeavesEventUnchanged(Delegate first, Delegate added, string current, string adding)
    {
        // The data holds plain Delegates, which the typed AddListener overloads do not take. The
        // event is built by hand instead: this call makes the entry and the next line stores the
        // chain.
        Messenger.OnListenerAdding("Ev", first);
        Messenger.eventTable["Ev"] = first;

        var e = Assert.Throws<ListenerException>(() => Messenger.OnListenerAdding("Ev", added));

        // The names leave out type arguments, so for Callback<int> against Callback<string> both
        // sides read Callback`1.
        Assert.Equal(
            $"Attempting to add listener with inconsistent signature for event type Ev. Current listeners have type {current} and listener being added has type {adding}",
            e.Message);
        Assert.Same(first, Messenger.eventTable["Ev"]);
        Assert.Single(Messenger.eventTable);
    }

    [Fact]
    public void AddListener_OneParameterToNoParameterEvent_ThrowsAndOldListenersStillRun()
    {
        Messenger.AddListener(MessageName.MN_TEST_MSG, Recorder("a").None);

        Assert.Throws<ListenerException>(() => Messenger.AddListener<int>(MessageName.MN_TEST_MSG, Recorder("b").One));
        Messenger.Broadcast(MessageName.MN_TEST_MSG);

        Assert.Equal(["a"], _calls);
        // The literal key also fixes the value of MN_TEST_MSG. The type shows that the refused
        // listener did not change the chain.
        Assert.IsType<Callback>(Messenger.eventTable["TestMsg"]);
    }

    [Fact]
    public void Broadcast_EveryShape_RunsListenersInOrderOfAddition()
    {
        var a = Recorder("a");
        var b = Recorder("b");
        // The recorders are added in a different order from event to event, so the result can
        // match only if listeners run in order of addition, not by name or creation.
        Messenger.AddListener("zero", b.None);
        Messenger.AddListener("zero", a.None);
        Messenger.AddListener<string>("one", a.One);
        Messenger.AddListener<string>("one", b.One);
        Messenger.AddListener<int, bool>("two", b.Two);
        Messenger.AddListener<int, bool>("two", a.Two);
        Messenger.AddListener<int, string, double>("three", a.Three);

        Messenger.Broadcast("zero");
        Messenger.Broadcast("one", "x");
        Messenger.Broadcast("two", 2, true);
        Messenger.Broadcast("three", 3, "y", 0.5);

        Assert.Equal(["b", "a", "a(x)", "b(x)", "b(2,True)", "a(2,True)", "a(3,y,0.5)"], _calls);
    }

    [Fact]
    public void Broadcast_ListenerThrows_EndsBroadcastAndReachesCaller()
    {
        Messenger.AddListener<int>("Ev", Recorder("a").One);
        Messenger.AddListener<int>("Ev", _ => throw new InvalidOperationException("listener failed"));
        Messenger.AddListener<int>("Ev", Recorder("c").One);

        // The exception leaves the chain at the second listener: the first has already run, the
        // third never does, and the caller gets the original exception, not a wrapped one.
        var e = Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("Ev", 1));

        Assert.Equal("listener failed", e.Message);
        Assert.Equal(["a(1)"], _calls);
    }

    // event name, its listener, a broadcast whose arguments are not exactly the listener's type
    public static TheoryData<string, Delegate, Action<string>> MismatchedBroadcasts => new()
    {
        { "two to one", new Callback<int>(_ => { }), ev => Messenger.Broadcast(ev, 1, 2) },
        { "none to one", new Callback<int>(_ => { }), ev => Messenger.Broadcast(ev) },
        { "one to none", new Callback(() => { }), ev => Messenger.Broadcast(ev, 1) },
        { "int to long", new Callback<long>(_ => { }), ev => Messenger.Broadcast(ev, 1) },
        { "string to object", new Callback<object>(_ => { }), ev => Messenger.Broadcast(ev, "s") },
        { "three to two", new Callback<int, int>((_, _) => { }), ev => Messenger.Broadcast(ev, 1, 2, 3) },
    };

    /// <summary>
    /// The signature must match exactly and nothing is converted. Broadcast(ev, 1) infers int, so
    /// it does not fit a Callback&lt;long&gt;, even though C# would widen the value in a plain
    /// call.
    /// </summary>
    [Theory]
    [MemberData(nameof(MismatchedBroadcasts))]
    public void Broadcast_OtherSignature_ThrowsBroadcastException(string eventType, Delegate listener, Action<string> broadcast)
    {
        Messenger.OnListenerAdding(eventType, listener);
        Messenger.eventTable[eventType] = listener;

        var e = Assert.Throws<BroadcastException>(() => broadcast(eventType));

        Assert.Equal($"Broadcasting message \"{eventType}\" but listeners have a different signature than the broadcaster.", e.Message);
    }

    [Fact]
    public void Broadcast_UnknownEventOrEmptyChain_DoesNothing()
    {
        // OnListenerAdding makes the entry but does not store the delegate, so the chain is null.
        // With no listener there is no signature to clash with, and broadcasts of any shape pass
        // without removing the entry.
        Messenger.OnListenerAdding("empty", new Callback<int>(_ => { }));

        Messenger.Broadcast("unknown", 1, 2);
        Messenger.Broadcast("empty", "any", 2.0, 3);
        Messenger.Broadcast("empty");

        Assert.True(Messenger.eventTable.ContainsKey("empty"));
        Assert.Null(Messenger.eventTable["empty"]);
    }

    [Fact]
    public void RemoveListener_OnlyListener_RemovesEventAndLaterBroadcastDoesNothing()
    {
        var a = Recorder("a");
        Messenger.AddListener<int, int>("Ev", a.Two);

        // This a.Two is a new delegate, not the one added. It is found because delegates with the
        // same target and method are equal.
        Messenger.RemoveListener<int, int>("Ev", a.Two);
        Messenger.Broadcast("Ev", 1, 2);
        Messenger.Broadcast("Ev");

        Assert.False(Messenger.eventTable.ContainsKey("Ev"));
        Assert.Empty(_calls);
    }

    [Fact]
    public void RemoveListener_Duplicate_RemovesLastOccurrence()
    {
        var a = Recorder("a");
        Callback first = a.None;
        Messenger.AddListener("Ev", first);
        Messenger.AddListener("Ev", Recorder("b").None);
        Messenger.AddListener("Ev", a.None);

        // The chain is a, b, a and the last a goes, leaving a, b. Taking the first one instead
        // would leave b, a.
        Messenger.RemoveListener("Ev", a.None);
        Messenger.Broadcast("Ev");

        Assert.Equal(["a", "b"], _calls);
        // The second a is an equal delegate but another object, so Same proves that the surviving
        // one is the first added.
        Assert.Same(first, Messenger.eventTable["Ev"]!.GetInvocationList()[0]);
    }

    // event name, a removal from an event of that name with one Callback<int> listener
    public static TheoryData<string, Action<string>> RemovalsThatChangeNothing => new()
    {
        { "unknown event", ev => Messenger.RemoveListener(ev + " (other)", () => { }) },
        { "listener not in the chain", ev => Messenger.RemoveListener<int>(ev, _ => { }) },
        { "listener of another type", ev => Messenger.RemoveListener(ev, () => { }) },
    };

    [Theory]
    [MemberData(nameof(RemovalsThatChangeNothing))]
    public void RemoveListener_NothingToRemove_LeavesTableAsItWas(string eventType, Action<string> remove)
    {
        // The chain is compared by reference afterwards, so a removal that finds nothing must not
        // even rebuild it. A listener of another type is passed over as well, without an
        // exception.
        Messenger.AddListener<int>(eventType, Recorder("a").One);
        var chain = Messenger.eventTable[eventType];

        remove(eventType);

        Assert.Single(Messenger.eventTable);
        Assert.Same(chain, Messenger.eventTable[eventType]);
    }

    [Fact]
    public void OnListenerRemoved_RemovesOnlyAnEmptyEvent()
    {
        // Three cases: an entry with a null chain goes, one with a listener stays, and an unknown
        // name is ignored.
        Messenger.OnListenerAdding("empty", new Callback(() => { }));
        Messenger.AddListener("full", Recorder("a").None);

        Messenger.OnListenerRemoved("empty");
        Messenger.OnListenerRemoved("full");
        Messenger.OnListenerRemoved("unknown");

        Assert.Equal(["full"], Messenger.eventTable.Keys);
    }

    [Fact]
    public void Cleanup_KeepsOnlyPermanentNamesComparedExactly()
    {
        Messenger.AddListener("Keep", Recorder("a").None);
        Messenger.AddListener("keep", Recorder("b").None);
        Messenger.OnListenerAdding("Empty", new Callback(() => { }));
        // Marking twice keeps one entry, and a name without an event is accepted. "keep" differs
        // in case from the marked name, so Cleanup drops it, as it does the entry without
        // listeners.
        Messenger.MarkAsPermanent("Keep");
        Messenger.MarkAsPermanent("Keep");
        Messenger.MarkAsPermanent("NoSuchEvent");

        Messenger.Cleanup();

        Assert.Equal(["Keep", "NoSuchEvent"], Messenger.permanentMessages);
        Assert.Equal(["Keep"], Messenger.eventTable.Keys);
    }

    [Fact]
    public void RemovedUIMgrOnBroad_DropsEventEvenWhenPermanent()
    {
        Messenger.AddListener("Ui", Recorder("a").None);
        Messenger.AddListener("Other", Recorder("b").None);
        Messenger.MarkAsPermanent("Ui");

        // Being permanent protects an event from Cleanup but not from this call. An unknown name
        // is ignored.
        Messenger.RemovedUIMgrOnBroad("Ui");
        Messenger.RemovedUIMgrOnBroad("unknown");
        Messenger.Broadcast("Ui");

        Assert.Equal(["Other"], Messenger.eventTable.Keys);
        Assert.Empty(_calls);
    }

    [Fact]
    public void PrintEventTable_LogsHeaderThenNameAndCallbackTypePerEvent()
    {
        Messenger.AddListener("A", Recorder("a").None);
        Messenger.AddListener<int>("B", Recorder("b").One);
        Messenger.AddListener<string, int>("B2", Recorder("b").Two);
        // This event has a null chain, so its line ends after the tabs with no type name.
        Messenger.OnListenerAdding("C", new Callback(() => { }));
        using var log = new LogCapture();

        Messenger.PrintEventTable();

        // The filter keeps the lines that begin with three tabs, which both the header and the
        // rows do, so other log output cannot disturb the comparison.
        Assert.Equal(
            [
                "\t\t\t=== MESSENGER PrintEventTable ===",
                "\t\t\tA\t\tCallback",
                "\t\t\tB\t\tCallback`1[System.Int32]",
                "\t\t\tB2\t\tCallback`2[System.String,System.Int32]",
                "\t\t\tC\t\t",
            ],
            log.Lines.Where(l => l.StartsWith("\t\t\t", StringComparison.Ordinal)));
    }

    [Fact]
    public void RemoveListenersWhere_MixedChains_DropsMatchesKeepsOrderAndEmptiedEventsGo()
    {
        var vm = Recorder("vm");
        var a = Recorder("a");
        var b = Recorder("b");
        // The recorder vm is first and third in this chain, so the removal has to handle several
        // matches and keep a before b.
        Messenger.AddListener<int>("mixed", vm.One);
        Messenger.AddListener<int>("mixed", a.One);
        Messenger.AddListener<int>("mixed", vm.One);
        Messenger.AddListener<int>("mixed", b.One);
        Messenger.AddListener("onlyVm", vm.None);
        Messenger.AddListener("onlyVm", vm.None);
        Messenger.AddListener("noVm", a.None);
        Messenger.OnListenerAdding("empty", new Callback(() => { }));
        Messenger.MarkAsPermanent("onlyVm");

        // Chains that lose all their listeners go with their entry, even for a permanent name,
        // which itself stays marked. "empty" had no listener to match, so its entry remains.
        Messenger.RemoveListenersWhere(d => d.Target == vm);
        Messenger.Broadcast("mixed", 1);
        Messenger.Broadcast("noVm");

        Assert.Equal(["mixed", "noVm", "empty"], Messenger.eventTable.Keys);
        Assert.Equal(["a(1)", "b(1)", "a"], _calls);
        Assert.Contains("onlyVm", Messenger.permanentMessages);
    }

    [Fact]
    public void Broadcast_TypedArgumentsToTenListeners_AllocatesNothing()
    {
        var recorder = Recorder("count");
        for (var i = 0; i < 10; i++)
            Messenger.AddListener<int, float>("Ev", recorder.Tally);
        // A warm-up, so that anything allocated on the first calls falls outside the measurement.
        for (var i = 0; i < 100; i++)
            Messenger.Broadcast("Ev", i, 0.5f);

        // Counts this thread's allocations alone, so work on other threads does not matter. The
        // listeners were added earlier because making delegates allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1_000; i++)
            Messenger.Broadcast("Ev", i, 0.5f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 10 listeners times 100 warm-up and 1,000 measured broadcasts. This shows that the zero
        // does not come from listeners that failed to run.
        Assert.Equal(11_000, recorder.Count);
    }

    [Fact]
    public void Helper_WithoutEngine_NoneIsMadeAndTableStillWorks()
    {
        Messenger.AddListener("Ev", Recorder("a").None);
        Messenger.MarkAsPermanent("Ev");
        Messenger.Broadcast("Ev");

        // Adding, marking and broadcasting all work without an engine, and none of them creates a
        // helper.
        Assert.Null(Messenger.messengerHelper);
        Assert.Equal(["a"], _calls);
    }

    [Fact]
    public void SceneLoad_PermanentEventsKeepListenersOthersAreGone()
    {
        using var host = new HeadlessHost();
        // Having an engine is not enough; the helper appears once Messenger is used, which is why
        // it is read after the calls below.
        Assert.Null(Messenger.messengerHelper);
        Messenger.AddListener<int>("Permanent", Recorder("p").One);
        Messenger.AddListener<int>("Scene", Recorder("s").One);
        Messenger.MarkAsPermanent("Permanent");
        var helper = Messenger.messengerHelper;

        SceneManager.CreateScene("Next");
        host.Step();
        // Added after the first scene change, so "Scene2" can be removed only by the second. This
        // shows that the clearing happens on each of them.
        Messenger.AddListener<int>("Scene2", Recorder("s2").One);
        SceneManager.LoadScene(null, "Third");
        Messenger.Broadcast("Permanent", 1);
        Messenger.Broadcast("Scene", 2);
        Messenger.Broadcast("Scene2", 3);

        Assert.Equal(["p(1)"], _calls);
        Assert.Equal(["Permanent"], Messenger.eventTable.Keys);
        Assert.NotNull(helper);
        // The helper must itself survive scene changes, since a lost one could no longer clear the
        // table.
        Assert.Same(helper, Messenger.messengerHelper);
        Assert.Same(helper.GameObject, GameObject.FindRoot("MessengerHelper"));
    }

    [Fact]
    public void Helper_NextEngine_GetsItsOwnHelper()
    {
        MessengerHelper first;
        using (var host = new HeadlessHost())
        {
            Messenger.MarkAsPermanent("P");
            first = Messenger.messengerHelper!;
            Assert.NotNull(first);
        }
        // Disposing the host must also drop the static reference; otherwise the next engine would
        // be left with a helper from a finished one.
        Assert.Null(Messenger.messengerHelper);

        using var next = new HeadlessHost();
        // The first use under the new engine makes its helper. "Ev" is not permanent, so the empty
        // table after the scene change shows that this helper is at work too.
        Messenger.AddListener("Ev", Recorder("a").None);
        SceneManager.CreateScene("Next");

        Assert.NotNull(Messenger.messengerHelper);
        Assert.NotSame(first, Messenger.messengerHelper);
        Assert.Empty(Messenger.eventTable);
    }
}
