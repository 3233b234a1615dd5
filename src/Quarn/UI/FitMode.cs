/*
 * Names three sizing choices; Unconstrained is zero, hence the default.
 */
namespace Quarn.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
