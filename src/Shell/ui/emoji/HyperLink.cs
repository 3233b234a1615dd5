using Quarn;

namespace App.UI;

/// <summary>A link's hit box in the text generator's pixel space (relative to the text's pivot).</summary>
public readonly record struct HyperLink(Rect Rect, string Href, string Text)
{
    /// <summary>Whether the point lies in the box, edges included.</summary>
    public bool Contains(float x, float y) => x >= Rect.XMin && x <= Rect.XMax && y >= Rect.YMin && y <= Rect.YMax;
}
