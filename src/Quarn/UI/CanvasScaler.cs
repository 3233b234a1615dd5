using System.Numerics;
using Quarn.AppServices;

namespace Quarn.UI;

/// <summary>Sets the scale factor of the root canvas on its object from the screen size.</summary>
public class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The design resolution; the default screen size unless set.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(Screen.DefaultWidth, Screen.DefaultHeight);

    public ScreenMatchMode ScreenMatchMode { get; set; }

    /// <summary>0 matches the width, 1 the height, between blends on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The factor for a screen (or viewport) of the given size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
            return ScaleFactor;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return 1f;
        float w = screen.X / reference.X, h = screen.Y / reference.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0, 1))),
        };
    }

    internal void Apply()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas)
            return;
        var pixels = canvas.PixelRect;
        float factor = ComputeScaleFactor(new Vector2(pixels.Width, pixels.Height));
        if (canvas.ScaleFactor != factor)
        {
            canvas.ScaleFactor = factor;
            UIRender.MarkChanged();
        }
    }

    protected override void OnEnable() => UISystem.Current.Scalers.Add(this);

    protected override void OnDisable() => UISystem.Current.Scalers.Remove(this);
}
