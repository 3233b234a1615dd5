namespace Quarn.UI.Widgets;

/// <summary>
/// Where a move from a selected <see cref="Selectable"/> leads: found by position
/// (<see cref="NavigationMode.Automatic"/>, <see cref="NavigationMode.Horizontal"/>,
/// <see cref="NavigationMode.Vertical"/>) or named per direction (<see cref="NavigationMode.Explicit"/>;
/// the targets are read only in that mode).
/// </summary>
public record struct Navigation
{
    public Navigation(NavigationMode mode)
    {
        Mode = mode;
    }

    /// <summary>What a new selectable starts with: automatic.</summary>
    public static Navigation DefaultNavigation => new(NavigationMode.Automatic);

    public NavigationMode Mode { get; set; }

    public Selectable? SelectOnUp { get; set; }

    public Selectable? SelectOnDown { get; set; }

    public Selectable? SelectOnLeft { get; set; }

    public Selectable? SelectOnRight { get; set; }
}
