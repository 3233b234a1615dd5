/*
 * Names the stages of a touch; InputState drops Ended and Canceled touches at the next frame.
 */
namespace Quarn.UserInput;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
