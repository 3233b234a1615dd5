using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quarn.AppServices;
using Quarn.Templates;

namespace Quarn.UI;

/// <summary>
/// A 2D camera: one world unit is one screen pixel, so screen and world points agree; the
/// normalized viewport rectangle places the canvases drawn through it (and shakes them).
/// </summary>
public class Camera : Behaviour
{
    private Rect _rect = new(0, 0, 1, 1);

    /// <summary>The viewport in fractions of the screen: (0, 0, 1, 1) is the whole screen.</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            _rect = value;
            UIRender.MarkChanged();
        }
    }

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    [TemplateIgnore]
    public Rect PixelRect => new(_rect.X * Screen.Width, _rect.Y * Screen.Height, _rect.Width * Screen.Width, _rect.Height * Screen.Height);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in UISystem.Current.Cameras)
            {
                if (!c.IsActiveAndEnabled)
                    continue;
                if (c.GameObject.Tag == "MainCamera")
                    return c;
                first ??= c;
            }
            return first;
        }
    }

    // A camera's conversions are instance calls for scripts; the overlay camera maps one to one.
    [SuppressMessage("Performance", "CA1822", Justification = "Scripts call it on a camera.")]
    public Vector3 ScreenToWorldPoint(Vector3 screen) => screen;

    [SuppressMessage("Performance", "CA1822", Justification = "Scripts call it on a camera.")]
    public Vector3 WorldToScreenPoint(Vector3 world) => world;

    protected override void Awake() => UISystem.Current.Cameras.Add(this);

    protected override void OnDestroy() => UISystem.Current.Cameras.Remove(this);

    protected override void OnEnable() => UIRender.MarkChanged();
}
