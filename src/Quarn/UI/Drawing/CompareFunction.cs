/*
 * Names comparison modes by implicit value; a default-initialised field holds Disabled.
 */
namespace Quarn.UI.Drawing;

public enum CompareFunction
{
    Disabled,
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}
