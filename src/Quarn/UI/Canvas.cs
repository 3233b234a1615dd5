using System.Numerics;
using Quarn.AppServices;
using Quarn.Templates;

namespace Quarn.UI;

/// <summary>
/// The root of a UI tree. A root canvas in a screen-space mode sizes its rectangle to the
/// screen (or its camera's viewport) divided by <see cref="ScaleFactor"/>; its world space is
/// screen pixels, origin bottom-left. Nested canvases group graphics and may sort on their own.
/// </summary>
public class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private int _sortingOrder;

    public RenderMode RenderMode { get; set; }

    public Camera? WorldCamera { get; set; }

    /// <summary>Canvas units to screen pixels; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            UIRender.MarkChanged();
        }
    }

    /// <summary>A nested canvas with this set sorts by its own order instead of its parent's.</summary>
    public bool OverrideSorting { get; set; }

    public bool IsRootCanvas => FindParentCanvas() == null;

    [TemplateIgnore]
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c != null; c = c.FindParentCanvas())
                root = c;
            return root;
        }
    }

    /// <summary>The order this canvas draws and takes input in: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? _sortingOrder : FindParentCanvas()!.EffectiveSortingOrder;

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect PixelRect => RenderMode == RenderMode.ScreenSpaceCamera && QuarnObject.IsAlive(WorldCamera)
        ? WorldCamera.PixelRect
        : new Rect(0, 0, Screen.Width, Screen.Height);

    /// <summary>The camera events and drawing of this canvas go through; none for overlays.</summary>
    public Camera? EventCamera => RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : RootCanvas.WorldCamera;

    protected override void Awake()
    {
        if (Transform is not RectTransform)
            GameObject.AddComponent<RectTransform>();
        UISystem.Current.Canvases.Add(this);
    }

    protected override void OnEnable() => UIRender.MarkChanged();

    protected override void OnDisable() => UIRender.MarkChanged();

    protected override void OnDestroy() => UISystem.Current.Canvases.Remove(this);

    /// <summary>Sizes and places a screen-space root canvas; the UI system calls it each frame before layout.</summary>
    internal void UpdateRootRect()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace || Transform is not RectTransform rt)
            return;
        var pixels = PixelRect;
        float scale = ScaleFactor;
        var size = new Vector2(pixels.Width, pixels.Height) / scale;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pixels.Center;
        var s = new Vector3(scale, scale, 1);
        if (rt.LocalScale != s)
            rt.LocalScale = s;
        if (rt.LocalRotation != Quaternion.Identity)
            rt.LocalRotation = Quaternion.Identity;
    }

    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled)
                return c;
        }
        return null;
    }
}
