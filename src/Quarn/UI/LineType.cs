/*
 * Chooses between single-line and multi-line text; SingleLine is the default value.
 */
using System.Text;

namespace Quarn.UI;

public enum LineType
{
    SingleLine,
    MultiLine,
}
