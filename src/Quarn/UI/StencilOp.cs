/*
 * Lists stencil buffer operations, separating counts that saturate from those that wrap.
 */
namespace Quarn.UI;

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
