/*
 * Which way a Slider or Scrollbar value grows; RightToLeft and TopToBottom mirror it.
 */
namespace Quarn.UI.Widgets;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
