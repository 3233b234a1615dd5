/*
 * Names the stencil buffer updates a Material can ask for; Keep is its default.
 */
namespace Quarn.UI.Drawing;

public enum StencilOp
{
    Keep,
    Zero,
    Replace,
    IncrementSaturate,
    DecrementSaturate,
    Invert,
    IncrementWrap,
    DecrementWrap,
}
