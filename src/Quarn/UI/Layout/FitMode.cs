/*
 * Tells ContentSizeFitter how to size an axis; the default leaves it.
 */
namespace Quarn.UI.Layout;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
