using System.Collections.Concurrent;

namespace Quarn.Desktop;

/// <summary>
/// Presses and releases of buttons or keys in the order the window's events report them, handed
/// out at most one change per control and frame: a press and release that both fall between two
/// frames are a press that frame and a release the next, so a quick tap is not lost.
/// </summary>
internal sealed class PressQueue
{
    // A double tap within one frame survives; beyond that a control's backlog would only delay
    // its latest state, so a flood of taps keeps its last two and where it ends.
    private const int MaxBacklogPerControl = 4;

    private readonly ConcurrentQueue<(int Control, bool Down)> _incoming = new();
    private readonly List<(int Control, bool Down)> _backlog = [];
    private readonly HashSet<int> _down = [];
    private readonly HashSet<int> _changed = [];

    /// <summary>Records a change; any thread.</summary>
    public void Record(int control, bool down) => _incoming.Enqueue((control, down));

    /// <summary>Reports this frame's changes, at most one per control; the rest wait for later frames.</summary>
    public void Drain(Action<int, bool> report)
    {
        while (_incoming.TryDequeue(out var change))
        {
            Add(change);
        }
        _changed.Clear();
        for (int i = 0; i < _backlog.Count;)
        {
            var (control, down) = _backlog[i];
            if (!_changed.Add(control))
            {
                i++;
                continue;
            }
            _backlog.RemoveAt(i);
            if (down)
                _down.Add(control);
            else
                _down.Remove(control);
            report(control, down);
        }
    }

    /// <summary>Drops what waits and releases everything held (the window lost focus).</summary>
    public void ReleaseAll(Action<int, bool> report)
    {
        _incoming.Clear();
        _backlog.Clear();
        foreach (var control in _down)
        {
            report(control, false);
        }
        _down.Clear();
    }

    private void Add((int Control, bool Down) change)
    {
        // Key repeats and doubled reports are no change.
        int last = -1, count = 0;
        for (int i = 0; i < _backlog.Count; i++)
        {
            if (_backlog[i].Control == change.Control)
            {
                last = i;
                count++;
            }
        }
        var current = last >= 0 ? _backlog[last].Down : _down.Contains(change.Control);
        if (current == change.Down)
            return;
        _backlog.Add(change);
        if (count + 1 > MaxBacklogPerControl)
        {
            // Changes of one control alternate, so dropping its two oldest keeps where it ends.
            RemoveFirst(change.Control);
            RemoveFirst(change.Control);
        }
    }

    private void RemoveFirst(int control) => _backlog.RemoveAt(_backlog.FindIndex(c => c.Control == control));
}
