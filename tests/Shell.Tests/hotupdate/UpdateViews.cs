using Quarn;
using Quarn.UI;
using Quarn.UI.Widgets;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// The launch screen and the notice dialog built in code with the widget paths the update flow
/// looks up, for tests that run the flow without the packaged templates.
/// </summary>
internal static class UpdateViews
{
    /// <summary>A launch screen under <paramref name="parent"/> with every widget of the update screen.</summary>
    public static GameObject LaunchScreen(GameObject? parent = null)
    {
        var screen = Node(parent, "Launch");
        Node(screen, "Bg", typeof(Image));
        var root = Node(screen, "_Root");
        Node(Node(root, "_Top"), "_Text_VersionNumber", typeof(Text));
        Node(root, "_Text_UpdateNum", typeof(Text));
        Node(root, "_Text_UpdateTip", typeof(Text));
        Node(root, "Image_Logo", typeof(Image));
        var slider = Node(root, "_Slider_UpdatePro", typeof(Slider));
        Node(slider, "Background", typeof(Image));
        Node(Node(slider, "Fill Area"), "Fill", typeof(Image));
        Node(Node(root, "Low"), "Text_Tip2", typeof(Text));
        return screen;
    }

    /// <summary>A notice dialog view under <paramref name="parent"/> with both buttons.</summary>
    public static GameObject NoticeTipView(GameObject? parent = null)
    {
        var view = Node(parent, "NoticeTip");
        var root = Node(view, "_Root");
        Node(root, "_Text_Title", typeof(Text));
        var content = Node(root, "_Content");
        Node(content, "_Text_Content", typeof(Text));
        Node(content, "_PitchOn");
        var group = Node(root, "_GroupButton");
        Node(Node(group, "_Button_Select1", typeof(Image), typeof(Button)), "_Text_Select1", typeof(Text));
        Node(Node(group, "_Button_Select2", typeof(Image), typeof(Button)), "_Text_Select2", typeof(Text));
        return view;
    }

    /// <summary>Presses button <paramref name="index"/> (0 or 1) of the dialog as a click would.</summary>
    public static void Tap(int index)
    {
        var tip = NoticeTip.Instance;
        var button = index == 0 ? tip.buttonOne : tip.buttonTwo;
        Assert.NotNull(button);
        Assert.True(button!.GameObject.ActiveInHierarchy, $"button {index} of the dialog is not shown");
        button.OnClick.Invoke();
    }

    private static GameObject Node(GameObject? parent, string name, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        if (parent != null)
            go.SetParent(parent);
        return go;
    }
}
