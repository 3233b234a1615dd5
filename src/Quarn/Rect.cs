/*
 * Stores a corner and a size and derives the far edges on each read, so changing X or Y moves the
 * whole rectangle.
 */
using System.Numerics;

namespace Quarn;

/// <summary>An axis-aligned rectangle by its minimum corner and size.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(XMax, YMax);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + (Width / 2), Y + (Height / 2));
    public readonly Vector2 Position => new(X, Y);

    /// <summary>
    /// Minimum edges count as inside, maximum edges do not: Rect(0, 0, 10, 10) contains (0, 0) but
    /// not (10, 5).
    /// </summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;
}
