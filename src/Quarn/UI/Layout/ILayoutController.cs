namespace Quarn.UI.Layout;

/// <summary>Something that sets rectangles during the layout step: a layout group or a fitter.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
