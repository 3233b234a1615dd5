namespace Quarn.UI.Masking;

/// <summary>Stencil depth and mask lookups shared by masks and maskable graphics.</summary>
public static class MaskUtilities
{
    [ThreadStatic]
    private static List<MaskableGraphic>? t_graphics;

    /// <summary>The outermost canvas above, or the first one that sorts on its own.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        ArgumentNullException.ThrowIfNull(start);
        Canvas? found = null;
        for (Transform? t = start; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c == null || !c.IsActiveAndEnabled)
                continue;
            found = c;
            if (c.OverrideSorting)
                break;
        }
        return found?.Transform;
    }

    /// <summary>Active masks strictly above <paramref name="transform"/>, up to and including <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int depth = 0;
        if (transform == stopAfter)
            return 0;
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            var mask = t.GameObject.GetComponent<Mask>();
            if (mask != null && mask.IsActive)
                depth++;
            if (t == stopAfter)
                break;
        }
        return depth;
    }

    /// <summary>Tells every maskable graphic on and below an object that masks changed.</summary>
    public static void NotifyStencilStateChanged(Component mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        var graphics = t_graphics ??= new List<MaskableGraphic>();
        graphics.Clear();
        mask.GameObject.GetComponentsInChildren(graphics, includeInactive: true);
        foreach (var g in graphics)
            g.RecalculateMasking();
        graphics.Clear();
    }
}
