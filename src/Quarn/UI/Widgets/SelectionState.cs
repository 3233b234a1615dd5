/*
 * The states CurrentState chooses between; their priority is decided there, not by the order here.
 */
namespace Quarn.UI.Widgets;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
