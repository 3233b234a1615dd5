using System.Numerics;
using Quarn;
using Quarn.UI;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Shell.Dev.Watch;

/// <summary>
/// The watch's error bar: a canvas of its own sorted above everything the game shows, a red
/// translucent bar across the top with a title and the message in white. It takes no input, so
/// the game stays playable under it, and it outlives scene loads. Main thread only.
/// </summary>
internal sealed class ErrorOverlay
{
    public const string ObjectName = "WatchErrorOverlay";
    public const string ScriptTitle = "脚本错误";
    public const string BuildTitle = "内容构建错误";

    // Above any order a game would pick for its own canvases.
    public const int SortingOrder = 30000;

    private GameObject? _root;
    private Text? _title;
    private Text? _message;

    public bool IsShown => _root.IsAlive();

    public void Show(string title, string message)
    {
        if (!_root.IsAlive())
        {
            Build();
        }
        _title!.Value = title;
        _message!.Value = message;
    }

    public void Hide()
    {
        if (_root.IsAlive())
        {
            QuarnObject.Destroy(_root);
        }
        _root = null;
        _title = null;
        _message = null;
    }

    private void Build()
    {
        _root = new GameObject(ObjectName, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        GameObject.DontDestroyOnLoad(_root);
        var canvas = _root.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        var scaler = _root.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;

        var bar = Child(_root, "Bar", typeof(Image));
        var rt = (RectTransform)bar.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 300);
        rt.AnchoredPosition = Vector2.Zero;
        var image = bar.GetComponent<Image>()!;
        image.Color = new Color(0.75f, 0.08f, 0.08f, 0.85f);
        image.RaycastTarget = false;

        _title = Label(bar, "Title", 16, 60, 36);
        _message = Label(bar, "Message", 84, 200, 24);
        _message.Alignment = TextAnchor.UpperLeft;
        _message.HorizontalOverflow = HorizontalWrapMode.Wrap;
    }

    private static GameObject Child(GameObject parent, string name, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        go.SetParent(parent);
        return go;
    }

    // A line of white text across the bar, placed from the bar's top.
    private static Text Label(GameObject bar, string name, float top, float height, int size)
    {
        var go = Child(bar, name, typeof(Text));
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-40, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        var text = go.GetComponent<Text>()!;
        text.FontSize = size;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }
}
