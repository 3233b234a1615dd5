using System.Numerics;

namespace Quarn.UI.Typography;

/// <summary>Layout of one character of the source text (markup included), in the generator's pixel space.</summary>
public struct CharInfo
{
    /// <summary>Left edge of the character and top of its line.</summary>
    public Vector2 CursorPos;

    /// <summary>Advance of the character; 0 for markup and line breaks.</summary>
    public float CharWidth;
}
