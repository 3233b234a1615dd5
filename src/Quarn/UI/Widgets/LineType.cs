/*
 * Decides whether a line break ends an input field's edit or joins its text.
 */
namespace Quarn.UI.Widgets;

public enum LineType
{
    SingleLine,
    MultiLine,
}
