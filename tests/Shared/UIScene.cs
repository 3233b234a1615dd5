using System.Numerics;
using Quarn;
using Quarn.AppServices;
using Quarn.Hosting;
using Quarn.UI;
using Quarn.UI.Events;

namespace Shell.Testing;

/// <summary>
/// A stepped UI scene on a headless host: a 750 × 1334 screen (by default), a scaled canvas
/// with a raycaster, an event system, and pointer helpers that step frames. Disposing puts the
/// screen size back; the host belongs to the caller.
/// </summary>
internal sealed class UIScene : IDisposable
{
    public UIScene(HeadlessHost host, int width = 750, int height = 1334)
    {
        Host = host;
        Host.FrameDuration = 1.0 / 60;
        Screen.Width = width;
        Screen.Height = height;
        var canvasObject = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        Canvas = canvasObject.GetComponent<Canvas>()!;
        Scaler = canvasObject.GetComponent<CanvasScaler>()!;
        Scaler.MatchWidthOrHeight = 1;
        _ = new GameObject("EventSystem", typeof(EventSystem));
        Ui.UpdateCanvases();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public CanvasScaler Scaler { get; }

    public UISystem Ui => UISystem.For(Host.Engine);

    public RectTransform CanvasRect => (RectTransform)Canvas.Transform;

    /// <summary>A child object with a rect transform and the given components.</summary>
    public static GameObject Child(GameObject parent, string name, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        go.SetParent(parent);
        return go;
    }

    public GameObject Child(string name, params Type[] components) => Child(Canvas.GameObject, name, components);

    public static RectTransform Rect(GameObject go) => (RectTransform)go.Transform;

    /// <summary>Places a rectangle by its anchors, pivot, size and position.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position = default, Vector2? pivot = null)
    {
        var rt = Rect(go);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>The screen rectangle of a rect transform (its world corners).</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Quarn.Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    public void Frame(int count = 1) => Host.Step(count);

    public void Click(Vector2 screen)
    {
        Host.Engine.InputFeed.Click(screen);
        Frame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        var feed = Host.Engine.InputFeed;
        feed.PointerButton(0, true, from);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            feed.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        if (release)
        {
            feed.PointerButton(0, false);
            Frame();
        }
    }

    public void Dispose()
    {
        Screen.Width = Screen.DefaultWidth;
        Screen.Height = Screen.DefaultHeight;
    }
}
