/*
 * Answers size queries by collecting the layout elements on one object and letting Get choose
 * among their values. Axis 0 reads widths and any other value reads heights; with no usable
 * element the answer is 0.
 */
namespace Quarn.UI.Layout;

/// <summary>Min, preferred and flexible sizes of a rectangle from the layout elements on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis)
        => axis == 0 ? Get(rect, static e => e.MinWidth, 0) : Get(rect, static e => e.MinHeight, 0);

    /// <summary>
    /// Never below the minimum: a minimum of 80 with a preferred size of 50 gives 80.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis)
        => Math.Max(GetMinSize(rect, axis), axis == 0 ? Get(rect, static e => e.PreferredWidth, 0) : Get(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis)
        => axis == 0 ? Get(rect, static e => e.FlexibleWidth, 0) : Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>The largest answer of the highest-priority elements that have one (not −1).</summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var elements = new List<ILayoutElement>();
        rect.GameObject.GetComponents(elements);
        float result = fallback;
        int priority = int.MinValue;
        foreach (var e in elements)
        {
            if (e is Behaviour { IsActiveAndEnabled: false })
                continue;
            float v = property(e);
            // Skipped before priorities are compared, so an element without an answer cannot hide
            // a lower one. With −1 at priority 1, and 30 and 50 at priority 0, the result is 50.
            if (v < 0)
                continue;
            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                // A higher priority replaces the result even when its value is smaller.
                result = v;
            }
            else if (e.LayoutPriority == priority && v > result)
            {
                result = v;
            }
        }
        return result;
    }
}
