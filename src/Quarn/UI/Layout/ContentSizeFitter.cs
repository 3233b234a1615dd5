/*
 * Resizes its own RectTransform, one axis per layout call, to a size read from LayoutUtility, and
 * asks LayoutRebuilder for a new layout whenever it is enabled or disabled.
 */
namespace Quarn.UI.Layout;

/// <summary>Sizes its own rectangle to the min or preferred size of the layout elements on its object.</summary>
public class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // Axis 0 is width and 1 is height; an unconstrained axis keeps the size it has.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt)
            return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    protected override void OnEnable()
    {
        Mark();
    }

    protected override void OnDisable()
    {
        Mark();
    }

    private void Mark()
    {
        if (Transform is RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
