using Quarn.Logging;

namespace Quarn.UI;

/// <summary>The queues of elements waiting to be rebuilt; an element is queued at most once per stage.</summary>
public sealed class CanvasUpdateRegistry
{
    private const int MaxLayoutPasses = 4;

    private readonly List<ICanvasElement> _layout = new();
    private readonly HashSet<ICanvasElement> _layoutSet = new();
    private readonly List<ICanvasElement> _graphics = new();
    private readonly HashSet<ICanvasElement> _graphicSet = new();
    private readonly List<ICanvasElement> _working = new();
    private static readonly Comparison<ICanvasElement> s_byDepth = (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform));
    private bool _performing;

    public int PendingLayoutCount => _layout.Count;

    public int PendingGraphicCount => _graphics.Count;

    public void RegisterLayoutRebuild(ICanvasElement element)
    {
        if (_layoutSet.Add(element))
            _layout.Add(element);
    }

    public void RegisterGraphicRebuild(ICanvasElement element)
    {
        if (_graphicSet.Add(element))
            _graphics.Add(element);
    }

    /// <summary>Takes an element out of the graphic queue (it will not be rebuilt this frame).</summary>
    public void UnregisterGraphicRebuild(ICanvasElement element)
    {
        if (_graphicSet.Remove(element))
            _graphics.Remove(element);
    }

    public void UnregisterLayoutRebuild(ICanvasElement element)
    {
        if (_layoutSet.Remove(element))
            _layout.Remove(element);
    }

    public bool IsQueuedForGraphicRebuild(ICanvasElement element) => _graphicSet.Contains(element);

    public void PerformUpdate()
    {
        if (_performing)
            return;
        _performing = true;
        try
        {
            // Layout may queue more layout (a fitter resizing a parent group): run until settled,
            // within a bound so that two controllers resizing each other cannot hang the frame.
            for (int pass = 0; pass < MaxLayoutPasses && _layout.Count > 0; pass++)
                RunQueue(_layout, _layoutSet, CanvasUpdate.Layout, sort: true);
            RunQueue(_graphics, _graphicSet, CanvasUpdate.Graphic, sort: false);
        }
        finally
        {
            _performing = false;
        }
    }

    private void RunQueue(List<ICanvasElement> queue, HashSet<ICanvasElement> set, CanvasUpdate stage, bool sort)
    {
        if (queue.Count == 0)
            return;
        _working.Clear();
        _working.AddRange(queue);
        queue.Clear();
        set.Clear();
        if (sort)
            _working.Sort(s_byDepth);
        foreach (var element in _working)
        {
            if (element.IsDestroyed)
                continue;
            try
            {
                element.Rebuild(stage);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _working.Clear();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            d++;
        return d;
    }
}
