/*
 * Names the stages a Touch reports, with Began as the default value.
 */
namespace Quarn;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
