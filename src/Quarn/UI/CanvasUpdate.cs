namespace Quarn.UI;

/// <summary>The stages of the UI rebuild step.</summary>
public enum CanvasUpdate
{
    Layout,
    Graphic,
}
