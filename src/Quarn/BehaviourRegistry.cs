/*
 * Tracks enabled behaviours and calls their hooks for the engine's frame loop. Register appends a
 * behaviour to the lists its hook mask selects, and the behaviour keeps its index in each list in
 * Slots, so Unregister can clear the entries without a search. Engine.Step runs fixed updates,
 * starts, updates and late updates, then calls Compact, which must not run inside a walk because
 * it moves entries. An exception from one hook is logged and the remaining behaviours still run.
 */
using Quarn.Logging;

namespace Quarn;

/// <summary>
/// The enabled behaviours, in enabling order, in one list per hook. Removal leaves a hole that
/// the walk skips; holes are compacted at the end of the frame, so hooks may add and remove
/// behaviours freely while a list is being walked.
/// </summary>
internal sealed class BehaviourRegistry
{
    /// <summary>
    /// Each value is both a position in _lists and an index into Behaviour.Slots, so the order of
    /// the _lists initializer must match these numbers.
    /// </summary>
    private const int UpdateList = 0;
    private const int LateList = 1;
    private const int FixedList = 2;
    private const int AllList = 3;

    private readonly SlotList[] _lists = [new(UpdateList), new(LateList), new(FixedList), new(AllList)];
    private List<Behaviour> _pendingStart = [];
    private List<Behaviour> _startScratch = [];

    public int EnabledCount => _lists[AllList].LiveCount;

    public void Register(Behaviour behaviour)
    {
        var hooks = behaviour.Hooks;
        if ((hooks & HookMask.Update) != 0)
        {
            _lists[UpdateList].Add(behaviour);
        }
        if ((hooks & HookMask.LateUpdate) != 0)
        {
            _lists[LateList].Add(behaviour);
        }
        if ((hooks & HookMask.FixedUpdate) != 0)
        {
            _lists[FixedList].Add(behaviour);
        }
        // Added whatever the hook mask says, so this list's live count is the number of enabled
        // behaviours and Broadcast also reaches those without an update hook.
        _lists[AllList].Add(behaviour);
        if (!behaviour.HasStarted && (hooks & HookMask.Start) != 0)
        {
            _pendingStart.Add(behaviour);
        }
    }

    /// <summary>
    /// Leaves _pendingStart alone; RunStarts skips entries that are no longer enabled when their
    /// turn comes.
    /// </summary>
    public void Unregister(Behaviour behaviour)
    {
        foreach (var list in _lists)
        {
            list.Remove(behaviour);
        }
    }

    public void RunStarts()
    {
        // Swapping the lists lets a start hook enable further behaviours without changing the list
        // being enumerated; they land in _pendingStart and the loop handles them within this same
        // call.
        while (_pendingStart.Count > 0)
        {
            (_pendingStart, _startScratch) = (_startScratch, _pendingStart);
            foreach (var behaviour in _startScratch)
            {
                // A behaviour disabled before its start waits until it is enabled again.
                if (behaviour.HasStarted || !behaviour.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    behaviour.InvokeStart();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            _startScratch.Clear();
        }
    }

    public void RunUpdates() => Walk(_lists[UpdateList], static b => b.InvokeUpdate());

    public void RunLateUpdates() => Walk(_lists[LateList], static b => b.InvokeLateUpdate());

    public void RunFixedUpdates() => Walk(_lists[FixedList], static b => b.InvokeFixedUpdate());

    // Behaviours enabled during the walk join at the end and first run next frame.
    private static void Walk(SlotList list, Action<Behaviour> call)
    {
        // Count cannot drop during the walk, since Remove only leaves a null, so indexes below
        // this value stay valid.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            // Read the current array: a hook that grows the list moves it, and removals go to the new one.
            var behaviour = list.Items[i];
            if (behaviour is null)
            {
                continue;
            }
            try
            {
                call(behaviour);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Calls <paramref name="call"/> on every enabled behaviour, in enabling order.</summary>
    public void Broadcast(Action<Behaviour> call)
    {
        var list = _lists[AllList];
        // Removals do not reach this copy, so IsActiveAndEnabled is tested before each call.
        // Behaviours enabled by a call are not in it and miss this broadcast.
        var snapshot = new Behaviour?[list.Count];
        Array.Copy(list.Items, snapshot, list.Count);
        foreach (var behaviour in snapshot)
        {
            if (behaviour is null || !behaviour.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                call(behaviour);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public void Compact()
    {
        foreach (var list in _lists)
        {
            list.Compact();
        }
    }

    private sealed class SlotList(int slotIndex)
    {
        private int _holes;

        public Behaviour?[] Items { get; private set; } = new Behaviour?[64];

        public int Count { get; private set; }

        public int LiveCount => Count - _holes;

        public void Add(Behaviour behaviour)
        {
            // A slot of zero or more means the behaviour is already listed, so a second Add
            // changes nothing.
            if (behaviour.Slots[slotIndex] >= 0)
            {
                return;
            }
            if (Count == Items.Length)
            {
                var grown = new Behaviour?[Items.Length * 2];
                Array.Copy(Items, grown, Count);
                Items = grown;
            }
            Items[Count] = behaviour;
            behaviour.Slots[slotIndex] = Count;
            Count++;
        }

        public void Remove(Behaviour behaviour)
        {
            var slot = behaviour.Slots[slotIndex];
            if (slot < 0)
            {
                return;
            }
            // Count and the other slots stay as they are. A behaviour added again before Compact
            // gets a new slot at the end, not this hole.
            Items[slot] = null;
            behaviour.Slots[slotIndex] = -1;
            _holes++;
        }

        public void Compact()
        {
            if (_holes == 0)
            {
                return;
            }
            // Slides live entries down in order and rewrites their slots: [A, null, C] becomes [A,
            // C] with C's slot going from 2 to 1, index 2 cleared and Count 2.
            var write = 0;
            for (var read = 0; read < Count; read++)
            {
                var behaviour = Items[read];
                if (behaviour is null)
                {
                    continue;
                }
                Items[write] = behaviour;
                behaviour.Slots[slotIndex] = write;
                write++;
            }
            Array.Clear(Items, write, Count - write);
            Count = write;
            _holes = 0;
        }
    }
}
