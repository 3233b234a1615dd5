/*
 * Builds the gallery's interactive widgets on the first page: a button, three grouped toggles, a
 * slider and an input field. BuildControls makes each one from plain rectangles through Node,
 * Panel and Label, then hands the child parts to the widget component that drives them. Widgets
 * report back through listeners that capture their label, so the listeners' state lives in
 * closures and not in fields of the class.
 */
using System.Numerics;
using Quarn;
using Quarn.UI;
using Quarn.UI.Layout;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Shell.App.Gallery;

internal static partial class GalleryScreen
{
    private static void BuildControls(GameObject root)
    {
        // Button with a click counter.
        var buttonObject = Panel(root, "Button", 30, 400, 220, 70, new Color32(60, 120, 220));
        var button = buttonObject.AddComponent<Button>();
        var buttonLabel = Label(buttonObject, "Label", 0, 0, 220, 70, "按钮 Button", 28, TextAnchor.MiddleCenter, Color.White);
        int clicks = 0;
        // The counter is a captured local, raised before it is formatted, so the first click shows
        // 1. Until then the label keeps its opening text.
        button.OnClick.AddListener(() => buttonLabel.Value = $"点击 {++clicks} 次");

        // Three toggles in a group, side by side.
        var row = Node(root, "Toggles", 270, 400, 450, 70, typeof(HorizontalLayoutGroup), typeof(ToggleGroup));
        var layout = row.GetComponent<HorizontalLayoutGroup>()!;
        // Three toggles of 140 and two gaps of 10 take 440 of the row's 450 units.
        layout.Spacing = 10;
        var group = row.GetComponent<ToggleGroup>()!;
        string[] names = ["甲 A", "乙 B", "丙 C"];
        for (int i = 0; i < names.Length; i++)
        {
            var item = Panel(row, $"Toggle{i}", 0, 0, 140, 70, new Color32(70, 74, 92));
            var toggle = item.AddComponent<Toggle>();
            var check = Panel(item, "Checkmark", 10, 15, 40, 40, new Color32(250, 210, 60));
            toggle.Graphic = check.GetComponent<Image>();
            // The checkmark ends at 50, so the text starts 6 units later and its 84 units reach
            // the panel's right edge at 140.
            Label(item, "Label", 56, 0, 84, 70, names[i], 24, TextAnchor.MiddleLeft, Color.White);
            toggle.Group = group;
            // Only the first toggle starts on. The group is assigned beforehand, so the toggle
            // already belongs to it when its state is set.
            toggle.IsOn = i == 0;
        }

        // Slider: background, fill area, handle; a label shows the value.
        var sliderObject = Node(root, "Slider", 30, 500, 500, 40, typeof(Slider));
        var track = Panel(sliderObject, "Background", 0, 10, 500, 20, new Color32(60, 60, 70));
        var fillArea = Node(sliderObject, "Fill Area", 0, 10, 500, 20);
        var fill = Panel(fillArea, "Fill", 0, 0, 0, 20, new Color32(90, 200, 120));
        var fillRect = (RectTransform)fill.Transform;
        // Zero offsets make the fill match its anchor box exactly, with no margin of its own. The
        // size given to Panel no longer counts.
        fillRect.OffsetMin = Vector2.Zero;
        fillRect.OffsetMax = Vector2.Zero;
        var handleArea = Node(sliderObject, "Handle Slide Area", 0, 0, 500, 40);
        var handle = Panel(handleArea, "Handle", 0, 0, 30, 40, new Color32(240, 240, 240));
        var handleRect = (RectTransform)handle.Transform;
        handleRect.Pivot = new Vector2(0.5f, 0.5f);
        // The handle is 30 wide, and its height adds nothing to that of its anchor box.
        handleRect.SizeDelta = new Vector2(30, 0);
        handleRect.AnchoredPosition = Vector2.Zero;
        var slider = sliderObject.GetComponent<Slider>()!;
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        slider.TargetGraphic = handle.GetComponent<Image>();
        var sliderLabel = Label(root, "SliderValue", 550, 500, 170, 40, "", 24, TextAnchor.MiddleLeft, Color.White);
        slider.OnValueChanged.AddListener(v => sliderLabel.Value = $"值 {v:0.00}");
        // Set after the listener is attached, because the label starts empty and only that
        // listener writes it. 0.4 is shown as 0.40.
        slider.Value = 0.4f;
        _ = track;

        // Input field: typed text, IME composition and caret.
        var inputObject = Panel(root, "InputField", 30, 560, 690, 60, new Color32(245, 245, 250));
        var input = inputObject.AddComponent<InputField>();
        var inputText = Label(inputObject, "Text", 12, 0, 666, 60, "", 26, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        // Same rectangle and size as the typed text, so the hint stands where the input will
        // appear.
        var placeholder = Label(inputObject, "Placeholder", 12, 0, 666, 60, "点这里输入… type here", 26, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.55f));
        placeholder.FontStyle = FontStyle.Italic;
        input.TextComponent = inputText;
        input.Placeholder = placeholder;
        input.CharacterLimit = 40;
    }
}
