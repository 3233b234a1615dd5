/*
 * Lays children out along a main axis chosen by the subclass, and treats the other axis as the
 * cross axis. Calculate reports the group's own sizes: sums with spacing on the main axis, the
 * largest child on the cross axis. SetChildrenAlongAxis reuses those totals to divide the actual
 * space of the rectangle, then positions each child. Both read children through ChildSizes, so the
 * control and expand switches affect measuring and placing alike.
 */
namespace Quarn.UI.Layout;

/// <summary>Children in a row or a column, with spacing; sizes controlled or kept, extra space given to the flexible.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>
    /// 0 for a row, 1 for a column.
    /// </summary>
    protected abstract int MainAxis { get; }

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    protected override (float Min, float Preferred, float Flexible) Calculate(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var children = Children();
        float min = 0, preferred = 0, flexible = 0;
        foreach (var child in children)
        {
            var (cMin, cPref, cFlex) = ChildSizes(child, axis, control, expand);
            if (axis == MainAxis)
            {
                min += cMin + Spacing;
                preferred += cPref + Spacing;
                flexible += cFlex;
            }
            else
            {
                min = Math.Max(min, cMin);
                preferred = Math.Max(preferred, cPref);
                flexible = Math.Max(flexible, cFlex);
            }
        }
        // The loop added a spacing after each child, so the last one comes off: three children of
        // 50 with spacing 10 give 180 - 10 = 170.
        if (axis == MainAxis && children.Count > 0)
        {
            min -= Spacing;
            preferred -= Spacing;
        }
        return (min + padding, Math.Max(min, preferred) + padding, flexible);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var children = Children();
        var size = RectTransform.Rect.Size;
        float inner = (axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // On the cross axis children don't compete for space, so each is sized and aligned on its
        // own, without spacing.
        if (axis != MainAxis)
        {
            foreach (var child in children)
            {
                var (cMin, cPref, cFlex) = ChildSizes(child, axis, control, expand);
                float s = control ? Math.Clamp(inner, cMin, cFlex > 0 ? inner : cPref) : (axis == 0 ? child.Rect.Width : child.Rect.Height);
                SetChildAlongAxis(child, axis, StartOffset(axis, s), s);
            }
            return;
        }
        var (totalMin, totalPref, totalFlex) = Calculate(axis);
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Calculate includes padding but inner does not, so it comes off before the two are
        // compared.
        totalMin -= padding;
        totalPref -= padding;
        float available = inner;
        // Below the preferred total sizes blend from min to preferred; above it the flexible share the rest.
        float minToPref = totalPref > totalMin ? Math.Clamp((available - totalMin) / (totalPref - totalMin), 0, 1) : 1;
        // With 300 available, a preferred total of 200 and a flexible total of 2, each flexible
        // unit receives 50.
        float extra = control && totalFlex > 0 && available > totalPref ? (available - totalPref) / totalFlex : 0;
        float pos = 0;
        float used = 0;
        var sizes = new float[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            var (cMin, cPref, cFlex) = ChildSizes(children[i], axis, control, expand);
            // With totals of 100 min and 200 preferred and 150 available, the blend is 0.5, so a
            // child of min 20 and preferred 60 gets 40. Uncontrolled children keep their current
            // size.
            sizes[i] = control ? float.Lerp(cMin, cPref, minToPref) + cFlex * extra : (axis == 0 ? children[i].Rect.Width : children[i].Rect.Height);
            used += sizes[i] + (i > 0 ? Spacing : 0);
        }
        // Uses the sum of the final sizes and spacings, so the children are aligned as one block.
        pos = StartOffset(axis, used);
        for (int i = 0; i < children.Count; i++)
        {
            SetChildAlongAxis(children[i], axis, pos, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }

    private static (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis, bool control, bool expand)
    {
        // An uncontrolled child has one fixed size for min and preferred. Expanding still adds 1
        // to the group's flexible total, though the child itself isn't stretched.
        if (!control)
        {
            float s = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            return (s, s, expand ? 1 : 0);
        }
        float min = LayoutUtility.GetMinSize(child, axis);
        // Preferred is raised to at least min, so blending between them never shrinks a child
        // below its minimum.
        float pref = Math.Max(min, LayoutUtility.GetPreferredSize(child, axis));
        float flex = LayoutUtility.GetFlexibleSize(child, axis);
        // Gives each child a share of at least 1, while a larger flexible size of its own still
        // counts.
        if (expand)
            flex = Math.Max(flex, 1);
        return (min, pref, flex);
    }
}
