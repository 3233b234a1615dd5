/*
 * Names the pointer buttons; Left is zero, hence the default.
 */
namespace Quarn.UI.Events;

public enum InputButton
{
    Left,
    Right,
    Middle,
}
