namespace Quarn.UI;

/// <summary>Sizes a layout asks of an element; −1 means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object the highest priority answers.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during the layout step: a layout group or a fitter.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
