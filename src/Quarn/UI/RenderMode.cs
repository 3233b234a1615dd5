namespace Quarn.UI;

public enum RenderMode
{
    /// <summary>Fills the screen, drawn over everything.</summary>
    ScreenSpaceOverlay,
    /// <summary>Fills the viewport of <see cref="Canvas.WorldCamera"/>.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed by its own rectangle.</summary>
    WorldSpace,
}
