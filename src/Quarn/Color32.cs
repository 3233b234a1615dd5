namespace Quarn;

/// <summary>A colour with byte channels, as vertices and pixels store it.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
