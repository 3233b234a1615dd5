/*
 * Queues or runs layout for a tree of rectangles, with one cached rebuilder per root.
 * MarkLayoutForRebuild climbs from a changed rectangle to the outermost enclosing group and
 * registers that root's rebuilder. Rebuild then walks the tree twice, widths before heights, and
 * ForceRebuildLayoutImmediate does the same without queueing.
 */
using System.Runtime.CompilerServices;

namespace Quarn.UI.Layout;

/// <summary>
/// Lays out one tree of layout controllers (groups and fitters): every horizontal size first,
/// parents before children, then every vertical one, so that wrapped text knows its width
/// before it is asked for its height.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    /// <summary>
    /// Keyed weakly by root, so the table does not keep a root alive, and repeated marks of one
    /// root register the same instance.
    /// </summary>
    private static readonly ConditionalWeakTable<RectTransform, LayoutRebuilder> s_rebuilders = new();
    [ThreadStatic]
    private static List<Component>? t_components;

    private readonly RectTransform _root;

    private LayoutRebuilder(RectTransform root) => _root = root;

    public Transform Transform => _root;

    public bool IsDestroyed => _root.IsDestroyed;

    /// <summary>Queues the layout of the outermost layout tree that <paramref name="rect"/> takes part in.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var root = rect;
        bool any = HasController(rect);
        // The climb ends at the first parent without an enabled group. With groups on A and B in A
        // > B > C, marking C queues A; if B has none, A is not reached.
        for (var p = rect.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
        {
            if (p.GameObject.GetComponent<LayoutGroup>() is not { IsActiveAndEnabled: true })
                break;
            root = p;
            any = true;
        }
        // No enabled controller here and no group directly above means there is nothing to lay
        // out.
        if (!any)
            return;
        UISystem.Current.Rebuild.RegisterLayoutRebuild(s_rebuilders.GetValue(root, static r => new LayoutRebuilder(r)));
    }

    /// <summary>Lays out a tree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        s_rebuilders.GetValue(root, static r => new LayoutRebuilder(r)).Rebuild(CanvasUpdate.Layout);
    }

    public void Rebuild(CanvasUpdate stage)
    {
        // The root may have been destroyed or deactivated between being queued and this call.
        if (stage != CanvasUpdate.Layout || _root.IsDestroyed || !_root.GameObject.ActiveInHierarchy)
            return;
        Walk(_root, horizontal: true);
        Walk(_root, horizontal: false);
    }

    private static void Walk(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy)
            return;
        // A local list, because setters called in the loop can mark layouts again and so refill
        // the per-thread list.
        var controllers = new List<ILayoutController>();
        rect.GameObject.GetComponents(controllers);
        foreach (var c in controllers)
        {
            if (c is Behaviour { IsActiveAndEnabled: false })
                continue;
            if (horizontal)
                c.SetLayoutHorizontal();
            else
                c.SetLayoutVertical();
        }
        // Children come after their parent's controllers, since those may have just set the child
        // sizes that the next level reads.
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
                Walk(child, horizontal);
        }
    }

    private static bool HasController(RectTransform rect)
    {
        var components = t_components ??= new List<Component>();
        components.Clear();
        rect.GameObject.GetComponents(components);
        bool found = false;
        foreach (var c in components)
            found |= c is ILayoutController and Behaviour { IsActiveAndEnabled: true };
        // Cleared so that the per-thread list does not keep components alive.
        components.Clear();
        return found;
    }
}
