/*
 * Names three fill styles; Horizontal is zero, hence the default.
 */
namespace Quarn.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
