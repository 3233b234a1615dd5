using System.Numerics;

namespace Quarn.UI.Typography;

/// <summary>Everything that shapes a text's layout. Sizes are in canvas units; <see cref="ScaleFactor"/> turns them into pixels.</summary>
public record struct TextGenerationSettings
{
    public Font? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>Size of the text's rectangle in pixels.</summary>
    public Vector2 GenerationExtents;
    public Vector2 Pivot;
    public Color Color;

    /// <summary>Pixels per canvas unit (the canvas scale factor).</summary>
    public float ScaleFactor;

    /// <summary>Shrinking text to fit is not supported; the flag is kept for templates that carry it.</summary>
    public bool ResizeTextForBestFit;
}
