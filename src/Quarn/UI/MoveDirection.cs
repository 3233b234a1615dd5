/*
 * Four directions plus None; a default-initialised value is Left (0), not None (4).
 */
namespace Quarn.UI;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
