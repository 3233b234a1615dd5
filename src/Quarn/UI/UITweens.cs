/*
 * Wraps single properties of UI objects in tweens. Each method checks its object, passes a getter
 * and a setter lambda over the live property to Tweens, and sets the object as the tween's target.
 * Because values go through the property setters, whatever a setter does, such as clamping or
 * marking a mesh dirty, happens for tweened values too.
 */
using System.Numerics;
using Quarn.Tweening;
using Quarn.UI.Drawing;
using Quarn.UI.Widgets;

namespace Quarn.UI;

/// <summary>Shortcuts for the values UI code animates most; each tween has its object as target.</summary>
public static class UITweens
{
    /// <summary>Tweens the graphic's alpha, keeping its red, green and blue.</summary>
    public static Tweener<float> TweenAlpha(this Graphic graphic, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        // The lambdas carry the whole colour while the end value is just an alpha; ToAlpha bridges
        // the two.
        return Tweens.ToAlpha(() => graphic.Color, c => graphic.Color = c, endAlpha, duration).SetTarget(graphic);
    }

    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);
    }

    public static Tweener<float> TweenFillAmount(this Image image, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        // Image.FillAmount clamps to 0…1, so a value outside that range shows as empty or full.
        return Tweens.To(() => image.FillAmount, v => image.FillAmount = v, endValue, duration).SetTarget(image);
    }

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.Alpha, v => group.Alpha = v, endAlpha, duration).SetTarget(group);
    }

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration).SetTarget(rect);
    }

    /// <summary>
    /// Extends Transform, not RectTransform, and works on LocalPosition; TweenAnchoredPosition is
    /// the counterpart for anchored layout.
    /// </summary>
    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);
    }

    public static Tweener<float> TweenNormalizedPosition(this ScrollRect scroll, float endValue, float duration, bool horizontal = true)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        // The axis is chosen once, when the tween is made; animating both axes takes two calls.
        return horizontal
            ? Tweens.To(() => scroll.HorizontalNormalizedPosition, v => scroll.HorizontalNormalizedPosition = v, endValue, duration).SetTarget(scroll)
            : Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, endValue, duration).SetTarget(scroll);
    }
}
