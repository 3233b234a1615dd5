using Quarn.UI.Drawing;

namespace Quarn.UI;

public sealed partial class UISystem
{
    private readonly Dictionary<Canvas, (int Version, List<Graphic> Graphics)> _ordered = new();

    /// <summary>The graphics of a root canvas in draw order (back to front), cached until anything UI changed.</summary>
    public List<Graphic> OrderedGraphics(Canvas root)
    {
        ArgumentNullException.ThrowIfNull(root);
        int version = UIRender.Version;
        if (_ordered.TryGetValue(root, out var entry) && entry.Version == version)
            return entry.Graphics;
        var list = entry.Graphics ?? new List<Graphic>();
        list.Clear();
        Collect(root.Transform, list);
        for (int i = 0; i < list.Count; i++)
            list[i].Depth = i;
        // Collecting can change nothing, so the version read before stays valid.
        _ordered[root] = (UIRender.Version, list);
        return list;
    }

    private static void Collect(Transform t, List<Graphic> list)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled)
            list.Add(g);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), list);
    }
}
