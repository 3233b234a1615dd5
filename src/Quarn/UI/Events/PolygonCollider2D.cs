using System.Numerics;

namespace Quarn.UI.Events;

/// <summary>A 2D polygon in the object's local space, with a point test in world space.</summary>
public class PolygonCollider2D : Behaviour
{
    // How far off an edge (in local units) a point still counts as on it.
    private const float EdgeTolerance = 1e-4f;

    public Vector2[] Points { get; set; } = [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)];

    public Vector2 Offset { get; set; }

    /// <summary>Whether a world point lies inside the polygon (even-odd rule; edges count as inside).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!IsActiveAndEnabled)
            return false;
        var local3 = Transform.InverseTransformPoint(new Vector3(worldPoint, Transform.Position.Z));
        var p = new Vector2(local3.X, local3.Y) - Offset;
        return Contains(Points, p);
    }

    /// <summary>Point-in-polygon test in the polygon's own space.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        if (polygon.Length < 3)
            return false;
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if (OnSegment(a, b, p))
                return true;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        if (MathF.Abs(cross) > EdgeTolerance)
            return false;
        return p.X >= MathF.Min(a.X, b.X) - EdgeTolerance && p.X <= MathF.Max(a.X, b.X) + EdgeTolerance
            && p.Y >= MathF.Min(a.Y, b.Y) - EdgeTolerance && p.Y <= MathF.Max(a.Y, b.Y) + EdgeTolerance;
    }
}
