/*
 * Lists mutually exclusive UI states, with Normal as the zero default.
 */
namespace Quarn.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
