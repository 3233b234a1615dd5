/*
 * Names three buttons; Left is zero, hence the default value.
 */
namespace Quarn.UI;

public enum InputButton
{
    Left,
    Right,
    Middle,
}
