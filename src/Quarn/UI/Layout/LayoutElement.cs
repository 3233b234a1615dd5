namespace Quarn.UI.Layout;

/// <summary>Overrides the sizes a layout group reads for its object; −1 leaves a size to the others.</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;

    public int LayoutPriority { get; set; } = 1;

    protected override void OnEnable() => Mark();

    protected override void OnDisable() => Mark();

    private void Mark()
    {
        if (Transform is RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
