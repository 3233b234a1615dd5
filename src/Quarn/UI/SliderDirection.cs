/*
 * Names the four axis directions of a slider, LeftToRight being the default.
 */
namespace Quarn.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
