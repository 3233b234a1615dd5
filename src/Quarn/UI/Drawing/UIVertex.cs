/*
 * Holds one corner of a UI triangle as a mutable value type, so changing a copy leaves the stored
 * vertex alone until it is written back. Equality compares position, texture coordinates and the
 * four colour channels exactly, with no tolerance.
 */
using System.Numerics;

namespace Quarn.UI.Drawing;

/// <summary>A vertex of a UI mesh: local position, colour and texture coordinates.</summary>
public struct UIVertex : IEquatable<UIVertex>
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    /// <summary>White at the origin.</summary>
    public static UIVertex Simple => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);

    public readonly bool Equals(UIVertex other)
        => Position == other.Position && Uv0 == other.Uv0
        && Color.R == other.Color.R && Color.G == other.Color.G && Color.B == other.Color.B && Color.A == other.Color.A;

    public override readonly bool Equals(object? obj) => obj is UIVertex v && Equals(v);

    /// <summary>
    /// Colour is left out, so vertices that differ only in colour share a hash code and Equals
    /// tells them apart.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Position, Uv0);

    public static bool operator ==(UIVertex a, UIVertex b) => a.Equals(b);

    public static bool operator !=(UIVertex a, UIVertex b) => !a.Equals(b);
}
