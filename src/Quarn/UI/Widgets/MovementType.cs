namespace Quarn.UI.Widgets;

public enum MovementType
{
    Unrestricted,
    /// <summary>Content may be pulled past its bounds and springs back.</summary>
    Elastic,
    /// <summary>Content stays inside its bounds.</summary>
    Clamped,
}
