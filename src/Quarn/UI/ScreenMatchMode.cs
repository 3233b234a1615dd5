namespace Quarn.UI;

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1) by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas is never smaller than the reference.</summary>
    Expand,
    /// <summary>The canvas is never larger than the reference.</summary>
    Shrink,
}
