namespace Quarn.UI.Widgets;

/// <summary>How a selected <see cref="Selectable"/> answers a navigation move.</summary>
public enum NavigationMode
{
    /// <summary>Moves neither away from it nor onto it.</summary>
    None = 0,

    /// <summary>Left and right go to the nearest selectable that way; up and down do nothing.</summary>
    Horizontal = 1,

    /// <summary>Up and down go to the nearest selectable that way; left and right do nothing.</summary>
    Vertical = 2,

    /// <summary>Every direction goes to the nearest selectable that way.</summary>
    Automatic = 3,

    /// <summary>Each direction goes to the target named for it, or nowhere.</summary>
    Explicit = 4,
}
