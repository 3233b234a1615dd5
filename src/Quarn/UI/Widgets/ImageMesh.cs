/*
 * Appends the geometry of simple, nine-sliced and partly filled images to a MeshBuilder. Simple
 * and Sliced add axis-aligned rectangles; Filled crops one rectangle for linear fills and passes
 * radial fills to Radial, which builds a triangle fan around the centre. Nothing here clears the
 * mesh, so the caller does that first, as Image.OnPopulateMesh does. UV vectors hold the minimum
 * corner in X and Y and the maximum in Z and W.
 */
using System.Numerics;
using Quarn.UI.Drawing;

namespace Quarn.UI.Widgets;

/// <summary>Mesh building of the image kinds; rectangles in local units, texture coordinates 0…1.</summary>
public static class ImageMesh
{
    // A radial spoke this close to an axis would divide by zero on the other one.
    private const float MinDirection = 1e-6f;

    public static void Simple(MeshBuilder mesh, Rect rect, Vector4 uv, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.AddRect(new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMax, rect.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), color);
    }

    /// <summary>
    /// Nine-slice: <paramref name="border"/> (left, bottom, right, top) in local units keeps its size;
    /// when the rectangle is smaller than both borders of an axis they shrink in proportion.
    /// <paramref name="innerUv"/> is the texture rectangle inside the border.
    /// </summary>
    public static void Sliced(MeshBuilder mesh, Rect rect, Vector4 outerUv, Vector4 innerUv, Vector4 border, Color32 color, bool fillCenter = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        // Borders of 30 and 10 on a width of 20 give 0.5, so they become 15 and 5 and the centre
        // column vanishes. The test for a positive sum keeps zero borders from dividing by zero.
        float sx = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        float sy = bottom + top > rect.Height && bottom + top > 0 ? rect.Height / (bottom + top) : 1f;
        left *= sx;
        right *= sx;
        bottom *= sy;
        top *= sy;
        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        // The inner coordinates are not scaled with the borders, so a shrunken border squeezes its
        // texture instead of cutting it off.
        Span<float> us = [outerUv.X, innerUv.X, innerUv.Z, outerUv.Z];
        Span<float> vs = [outerUv.Y, innerUv.Y, innerUv.W, outerUv.W];
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1)
                    continue;
                // A zero border or a used-up centre leaves a cell without area, which needs no
                // vertices.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                    continue;
                mesh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
        }
    }

    /// <summary>The part <paramref name="amount"/> (0…1) of the image, starting at the origin side.</summary>
    public static void Filled(MeshBuilder mesh, Rect rect, Vector4 uv, FillMethod method, FillOrigin origin, float amount, bool clockwise, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
            return;
        var min = new Vector2(rect.XMin, rect.YMin);
        var max = new Vector2(rect.XMax, rect.YMax);
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        switch (method)
        {
            case FillMethod.Horizontal:
                // Any origin but Origin0 fills from the opposite side, so Origin2 and Origin3 act
                // like Origin1 in linear fills.
                if (origin == FillOrigin.Origin0)
                {
                    max.X = min.X + rect.Width * amount;
                    // The texture is cut by the same fraction as the rectangle, so the image is
                    // revealed, not squeezed: a quarter of a 200 wide image is 50 units showing a
                    // quarter of its UV range.
                    uvMax.X = uvMin.X + (uv.Z - uv.X) * amount;
                }
                else
                {
                    min.X = max.X - rect.Width * amount;
                    uvMin.X = uvMax.X - (uv.Z - uv.X) * amount;
                }
                mesh.AddRect(min, max, uvMin, uvMax, color);
                return;
            case FillMethod.Vertical:
                if (origin == FillOrigin.Origin0)
                {
                    max.Y = min.Y + rect.Height * amount;
                    uvMax.Y = uvMin.Y + (uv.W - uv.Y) * amount;
                }
                else
                {
                    min.Y = max.Y - rect.Height * amount;
                    uvMin.Y = uvMax.Y - (uv.W - uv.Y) * amount;
                }
                mesh.AddRect(min, max, uvMin, uvMax, color);
                return;
            default:
                Radial(mesh, rect, uv, origin, amount, clockwise, color);
                return;
        }
    }

    /// <summary>
    /// Needs amount above zero, because the sweep is a divisor below; Filled returns early
    /// otherwise.
    /// </summary>
    private static void Radial(MeshBuilder mesh, Rect rect, Vector4 uv, FillOrigin origin, float amount, bool clockwise, Color32 color)
    {
        // Angles are in radians with y up, growing counterclockwise from the right-hand side.
        float startAngle = origin switch
        {
            FillOrigin.Origin0 => -MathF.PI / 2,
            FillOrigin.Origin1 => 0,
            FillOrigin.Origin2 => MathF.PI / 2,
            _ => MathF.PI,
        };
        float sweep = amount * MathF.PI * 2 * (clockwise ? -1 : 1);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var half = new Vector2(rect.Width / 2, rect.Height / 2);

        // Boundary points: the start, every rectangle corner passed, the end.
        Span<float> angles = stackalloc float[8];
        int count = 0;
        angles[count++] = startAngle;
        // The corner directions depend on the shape; they lie at 45 degrees only in a square.
        float cornerAngle = MathF.Atan2(half.Y, half.X);
        Span<float> corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, 2 * MathF.PI - cornerAngle];
        foreach (float c in corners)
        {
            // Corners are tried at several whole turns because the sweep may run below zero or
            // past a full circle.
            for (int k = -2; k <= 2; k++)
            {
                float a = c + k * 2 * MathF.PI;
                // Position of the corner within the sweep, 0 at the start and 1 at the end,
                // whichever the sign. Half a square clockwise from the bottom has sweep -π; the
                // top left corner at -5π/4 gives 0.75 and is kept, the top right at -7π/4 gives
                // 1.25 and is not.
                float d = (a - startAngle) / sweep;
                if (d > 0 && d < 1 && count < angles.Length - 1)
                    angles[count++] = a;
            }
        }
        // The fan joins neighbouring entries, so the corners must follow the direction of the
        // sweep; the start stays at index 0.
        angles[1..count].Sort();
        if (clockwise)
            angles[1..count].Reverse();
        angles[count++] = startAngle + sweep;

        var uvCentre = new Vector2((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2);
        var uvHalf = new Vector2((uv.Z - uv.X) / 2, (uv.W - uv.Y) / 2);
        int centreIndex = mesh.CurrentVertCount;
        mesh.AddVert(new Vector3(centre, 0), color, uvCentre);
        for (int i = 0; i < count; i++)
        {
            var dir = new Vector2(MathF.Cos(angles[i]), MathF.Sin(angles[i]));
            // Distance from the centre to the nearer edge along dir. With half sizes 100×50 at 45
            // degrees it is the smaller of 141.4 and 70.7, so the point is (50, 50) on the top
            // edge.
            float t = MathF.Min(half.X / MathF.Max(MathF.Abs(dir.X), MinDirection), half.Y / MathF.Max(MathF.Abs(dir.Y), MinDirection));
            var offset = dir * t;
            // Offset as -1…1 of the half size, which maps straight onto the UV rectangle; a flat
            // axis gives 0 instead of a division by zero.
            var rel = new Vector2(half.X > 0 ? offset.X / half.X : 0, half.Y > 0 ? offset.Y / half.Y : 0);
            mesh.AddVert(new Vector3(centre + offset, 0), color, uvCentre + rel * uvHalf);
            if (i > 0)
            {
                // Boundary point i sits one past the centre, at centreIndex + i + 1, so a is the
                // previous point and b the current one.
                int a = centreIndex + i, b = centreIndex + i + 1;
                // Swapping the two points makes both sweep directions produce triangles with the
                // same winding.
                if (clockwise)
                    mesh.AddTriangle(centreIndex, a, b);
                else
                    mesh.AddTriangle(centreIndex, b, a);
            }
        }
    }
}
