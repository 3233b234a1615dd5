/*
 * Supplies a screen-aligned clip rectangle and refuses raycasts outside its own rectangle.
 * Switching it on or off calls UIRender.MarkChanged.
 */
using System.Numerics;
using Quarn.Templates;
using Quarn.UI.Events;

namespace Quarn.UI.Masking;

/// <summary>Clips the maskable graphics below it to its rectangle (axis-aligned in screen space), without the stencil.</summary>
public class RectMask2D : Behaviour, IClipper, IRaycastFilter
{
    [TemplateIgnore]
    public RectTransform? RectTransform => Transform as UI.RectTransform;

    /// <summary>The clip rectangle in world (screen pixel) space.</summary>
    public Rect WorldRect
    {
        get
        {
            if (RectTransform == null)
                return default;
            Span<Vector3> c = stackalloc Vector3[4];
            RectTransform.GetWorldCorners(c);
            // Minimum and maximum over all four corners, because rotation or negative scale can
            // put any corner at an extreme. A 100 by 100 square turned 45 degrees gives a box
            // about 141 wide.
            float xMin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float xMax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(xMin, yMin, xMax, yMax);
        }
    }

    /// <summary>
    /// Tested in the rectangle's local space, so a rotated mask is hit by its true shape, not by
    /// the larger box of WorldRect. When disabled it accepts every point.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        => !IsActiveAndEnabled || RectTransform == null || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected override void OnEnable() => UIRender.MarkChanged();

    protected override void OnDisable() => UIRender.MarkChanged();
}
