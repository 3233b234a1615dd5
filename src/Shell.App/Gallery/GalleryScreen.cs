using System.Numerics;
using Quarn;
using Quarn.UI;
using Quarn.UI.Drawing;
using Quarn.UI.Events;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Shell.App.Gallery;

/// <summary>
/// The widget gallery (<c>shell --gallery</c>), two pages of the 750 × 1334 design canvas in a
/// pager. The first shows the engine's widgets: every kind of image, CJK and rich text, a button,
/// toggles, a slider, an input field, two masked scroll views and a running tween. The second
/// shows the shell's components for the scripts on a simulated display notch.
/// </summary>
internal static partial class GalleryScreen
{
    /// <summary>Background colour; probes read it where nothing else is drawn.</summary>
    internal static readonly Color32 Background = new(32, 36, 48);

    /// <summary>Builds the gallery in the active scene, showing <paramref name="page"/> (1 or 2) first.</summary>
    public static void Build(int page = 1)
    {
        var canvasObject = new GameObject("GalleryCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        canvasObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1;
        _ = new GameObject("EventSystem", typeof(EventSystem));

        var bg = Panel(canvasObject, "Background", 0, 0, 750, 1334, Background);
        Stretch(bg);

        var (pager, first, second) = BuildPager(canvasObject);

        Label(first, "Title", 30, 30, 690, 60, "Quarn 界面组件 · Widget gallery", 36, TextAnchor.MiddleCenter, Color.White);
        Label(first, "RichText", 30, 100, 690, 110,
            "<color=#FF6060>红色 red</color> <b>粗体 bold</b> <i>italic 斜体</i> <size=34>大字</size> <color=#60C0FFC0>#RRGGBBAA</color> " +
            "图 <quad url=gallery/icon.png size=28 width=1 /> 换行测试：这一行足够长，会在矩形的边缘自动换行。",
            24, TextAnchor.UpperLeft, new Color(0.9f, 0.9f, 0.9f));

        BuildImages(first);
        BuildControls(first);
        BuildScrollViews(first, pager);
        BuildTween(first);
        BuildComponents(second);
        OpenPage(pager, page);
    }

    /// <summary>A child rectangle placed by its upper-left corner in design units (y down from the top).</summary>
    internal static GameObject Node(GameObject parent, string name, float x, float y, float w, float h, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        go.SetParent(parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return go;
    }

    internal static void Stretch(GameObject go)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    internal static GameObject Panel(GameObject parent, string name, float x, float y, float w, float h, Color32 color)
    {
        var go = Node(parent, name, x, y, w, h, typeof(Image));
        go.GetComponent<Image>()!.Color = color.ToColor();
        return go;
    }

    internal static Text Label(GameObject parent, string name, float x, float y, float w, float h, string text, int size, TextAnchor alignment, Color color)
    {
        var t = Node(parent, name, x, y, w, h, typeof(Text)).GetComponent<Text>()!;
        t.Value = text;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A texture drawn by a function of the pixel (x right, y up).</summary>
    internal static Quarn.Assets.Texture2D Procedural(int w, int h, Func<int, int, Color32> pixel, string name)
        => UITextures.Create(w, h, pixel, name);
}
