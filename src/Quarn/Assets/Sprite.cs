using System.Numerics;
using Quarn.Templates;

namespace Quarn.Assets;

/// <summary>
/// A rectangle of a texture with a pivot and a nine-slice border. The rectangle is in texture
/// pixels with the origin at the bottom-left corner (y up), like screen positions.
/// </summary>
public sealed class Sprite : QuarnObject, IAssetReference
{
    /// <summary>Pixels per unit of a sprite that does not say.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
        : base(texture.Name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The package path the asset was loaded from; empty when it was made in code.</summary>
    public string AssetPath { get; set; } = string.Empty;

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot);
    }

    /// <exception cref="ArgumentException">The rectangle leaves the texture or the border does not fit.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0
            || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentException($"sprite rectangle {rect.X},{rect.Y},{rect.Width},{rect.Height} leaves the {texture.Width}x{texture.Height} texture", nameof(rect));
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0
            || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentException("sprite border does not fit its rectangle", nameof(border));
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { AssetPath = texture.AssetPath };
    }
}
