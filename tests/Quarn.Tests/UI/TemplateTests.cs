/*
 * Checks that object trees survive the trip through template JSON and that a screen written by
 * hand as JSON becomes working widgets. A tree is written with FromObject and ToJson, read with
 * Parse and instantiated under the canvas, and a frame is stepped before most results are read so
 * that layout and widgets have run. One test finds its component types by reflection, so a newly
 * added public component is covered without editing the list.
 */
using System.Numerics;
using Quarn.Templates;
using Quarn.UI;
using Quarn.UI.Drawing;
using Quarn.UI.Layout;
using Quarn.UI.Masking;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Quarn.Tests.UI;

[Collection("UI")]
public class TemplateTests : UIFixture
{
    [Fact]
    public void Instantiate_WidgetTree_KeepsReferencesInsideTheCopy()
    {
        var root = Child("Root", typeof(VerticalLayoutGroup));
        var group = root.GetComponent<VerticalLayoutGroup>()!;
        // Four different numbers, so that sides swapped on the way through the JSON would be
        // noticed.
        group.Padding = new RectOffset(1, 2, 3, 4);
        group.Spacing = 7;
        var sliderObject = Child(root, "Slider", typeof(Slider));
        var fill = Child(sliderObject, "Fill", typeof(Image));
        var slider = sliderObject.GetComponent<Slider>()!;
        slider.FillRect = Rect(fill);
        slider.Value = 0.25f;
        var view = Child(root, "View", typeof(Image), typeof(Mask), typeof(ScrollRect));
        var content = Child(view, "Content");
        view.GetComponent<ScrollRect>()!.Content = Rect(content);
        view.GetComponent<ScrollRect>()!.Horizontal = false;

        var json = Template.FromObject(root).ToJson();
        var copy = Template.Parse(json).Instantiate(Canvas.GameObject);
        Frame();

        var copiedSlider = copy.Transform.Find("Slider")!.GameObject.GetComponent<Slider>()!;
        // The copy's slider must point at the copy's own Fill. A reference still leading to the
        // source tree would fail this identity check even though the two objects look alike.
        Assert.Same(copy.Transform.Find("Slider/Fill"), copiedSlider.FillRect);
        Assert.Equal(0.25f, copiedSlider.Value);
        // The slider shows its value through the right anchor of the fill, so 0.25 here proves
        // that the copied reference is also being driven.
        Assert.Equal(0.25f, copiedSlider.FillRect!.AnchorMax.X);
        var copiedScroll = copy.Transform.Find("View")!.GameObject.GetComponent<ScrollRect>()!;
        Assert.Same(copy.Transform.Find("View/Content"), copiedScroll.Content);
        Assert.False(copiedScroll.Horizontal);
        var copiedGroup = copy.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal((1, 2, 3, 4), (copiedGroup.Padding.Left, copiedGroup.Padding.Right, copiedGroup.Padding.Top, copiedGroup.Padding.Bottom));
        Assert.Equal(7, copiedGroup.Spacing);
    }

    [Fact]
    public void Parse_HandWrittenScreen_BuildsWidgetsWithTheirRectangles()
    {
        // Component types are given by full name, vectors and colours as number arrays and enum
        // values by name. Fields left out, such as the dialog's Pivot, keep their defaults, and
        // the positions below rely on a centred one.
        const string json = """
        {
          "name": "Dialog",
          "components": [
            { "type": "Quarn.UI.RectTransform", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [400, 240] },
            { "type": "Quarn.UI.Widgets.Image", "Color": [0.2, 0.2, 0.3, 1] }
          ],
          "children": [
            {
              "name": "_Text_Title",
              "components": [
                { "type": "Quarn.UI.RectTransform", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "SizeDelta": [0, 60] },
                { "type": "Quarn.UI.Widgets.Text", "Value": "提示", "FontSize": 30, "Alignment": "MiddleCenter" }
              ]
            },
            {
              "name": "_Button_Select1",
              "components": [
                { "type": "Quarn.UI.RectTransform", "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "SizeDelta": [160, 60], "AnchoredPosition": [0, 20] },
                { "type": "Quarn.UI.Widgets.Image" },
                { "type": "Quarn.UI.Widgets.Button" }
              ]
            }
          ]
        }
        """;

        var dialog = Template.Parse(json).Instantiate(Canvas.GameObject);
        Frame();

        var title = dialog.Transform.Find("_Text_Title")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("提示", title.Value);
        Assert.Equal(TextAnchor.MiddleCenter, title.Alignment);
        // Both characters of the title count as visible, so text from a template has been through
        // the generator as well.
        Assert.Equal(2, title.CachedTextGenerator.CharacterCountVisible);
        var button = dialog.Transform.Find("_Button_Select1")!;
        // The 400 × 240 dialog is centred on (375, 667), so its bottom edge is at 547. The button
        // sits 20 above that, at 567, and is centred on x = 375.
        Assert.Equal(new Rect(375 - 80, 667 - 120 + 20, 160, 60), ScreenRect((RectTransform)button));
        int clicks = 0;
        button.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // y = 597 is the middle of the button, which spans 567 to 627.
        Click(new Vector2(375, 667 - 120 + 50));
        Assert.Equal(1, clicks);
    }

    public static TheoryData<Type> UiComponentTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(Graphic).Assembly.GetTypes())
        {
            // The dot in the prefix keeps out namespaces that merely begin with the same letters.
            // Abstract types cannot be created, and RectTransform is left out because Child gives
            // its object one anyway.
            if (t.Namespace is { } ns && (ns == "Quarn.UI" || ns.StartsWith("Quarn.UI.", StringComparison.Ordinal)) && t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t != typeof(RectTransform))
                data.Add(t);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UiComponentTypes))]
    public void RoundTrip_EveryUiComponent_WritesAndReadsBack(Type type)
    {
        var go = Child("Probe", type);
        // The component lives through a frame before it is written, so state it sets up while
        // running must not break the template either.
        Frame();

        var json = Template.FromObject(go).ToJson();
        var copy = Template.Parse(json).Instantiate(Canvas.GameObject);
        Frame();

        Assert.NotNull(copy.GetComponent(type));
        // IsType wants the exact type, so a copy that came back with a plain transform would fail.
        Assert.IsType<RectTransform>(copy.Transform);
    }
}
