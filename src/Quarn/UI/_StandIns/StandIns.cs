// Temporary stand-ins for engine core value types until the core lands; deleted at the merge.
#pragma warning disable CA1051, CA1815
namespace Quarn;

/// <summary>
/// Channels are plain floats that may leave 0 to 1; only the conversion to Color32 clamps them.
/// </summary>
public struct Color
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Lerp(Color a, Color b, float t) { t = Math.Clamp(t, 0, 1); return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t); }
    /// <summary>
    /// Extrapolates when t is outside 0 to 1: from 0 to 1 with t = 1.5 a channel becomes 1.5, where
    /// Lerp stops at 1.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Clamps first, since a byte cannot hold less than 0 or more than 255. 0.5 becomes 127.5 and
    /// rounds to 128, which converts back to about 0.502, so a round trip may shift a channel
    /// slightly.
    /// </summary>
    public static implicit operator Color32(Color c) => new((byte)Math.Round(Math.Clamp(c.r, 0, 1) * 255), (byte)Math.Round(Math.Clamp(c.g, 0, 1) * 255), (byte)Math.Round(Math.Clamp(c.b, 0, 1) * 255), (byte)Math.Round(Math.Clamp(c.a, 0, 1) * 255));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
}

public struct Color32
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
}

public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    /// <summary>
    /// The left and lower bounds count as inside, the upper ones do not: with x = 0 and width = 10,
    /// 0 is inside and 10 is not. Rects that share an edge therefore never both contain a point,
    /// and one of zero width contains none.
    /// </summary>
    public readonly bool Contains(System.Numerics.Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
}
