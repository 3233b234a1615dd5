/*
 * Carries a line's first item index and vertical measures out of layout.
 */
namespace Quarn.UI.Typography;

/// <summary>One laid-out line.</summary>
public struct LineInfo
{
    public int StartCharIdx;
    public float Height;
    /// <summary>
    /// Place stores the ascent here first, then replaces it with the line's top edge, y up.
    /// </summary>
    public float TopY;
}
