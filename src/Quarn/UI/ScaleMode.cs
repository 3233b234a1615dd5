/*
 * Chooses between constant-pixel and screen-relative scaling; ConstantPixelSize is the default
 * value.
 */
namespace Quarn.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}
