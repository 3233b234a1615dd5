/*
 * Selects how ImageMesh.Filled cuts a partly filled image.
 */
namespace Quarn.UI.Widgets;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
