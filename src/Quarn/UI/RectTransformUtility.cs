using System.Numerics;

namespace Quarn.UI;

/// <summary>Conversions between screen points and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>The world point under a screen point, on the plane of <paramref name="rect"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float z = rect.Position.Z;
        var world = camera != null ? camera.ScreenToWorldPoint(new Vector3(screenPoint, z)) : new Vector3(screenPoint, z);
        worldPoint = new Vector3(world.X, world.Y, z);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world);
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p);
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        var s = camera != null ? camera.WorldToScreenPoint(world) : world;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A local point moved so that it lands on a whole screen pixel.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform transform, Canvas? canvas)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (canvas == null)
            return point;
        var world = transform.TransformPoint(new Vector3(point, 0));
        var snapped = new Vector3(MathF.Round(world.X), MathF.Round(world.Y), world.Z);
        var local = transform.InverseTransformPoint(snapped);
        return new Vector2(local.X, local.Y);
    }
}
