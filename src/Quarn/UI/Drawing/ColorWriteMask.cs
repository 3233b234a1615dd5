/*
 * Selects colour channels by single bits; Red with Alpha is 9.
 */
namespace Quarn.UI.Drawing;

[Flags]
public enum ColorWriteMask
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = Alpha | Blue | Green | Red,
}
