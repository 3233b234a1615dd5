/*
 * Checks the rectangle maths of the UI from anchors, offsets and pivots in canvas units through to
 * screen pixels, including canvas scaling, hit tests, templates and camera canvases. Tests change
 * the screen, scaler or camera first, then call UpdateCanvases, and then read screen rectangles,
 * because the update is what carries the new size into the canvas. Expected values are worked out
 * against a 750 × 1334 design size, with y counted up from the bottom.
 */
using System.Numerics;
using Quarn.AppServices;
using Quarn.Templates;
using Quarn.UI;
using Quarn.UI.Widgets;

namespace Quarn.Tests.UI;

/// <summary>
/// Tests here write the static Screen size. xUnit runs the classes of one collection one after
/// another, so they do not change it under each other.
/// </summary>
[Collection("UI")]
public class RectTransformTests : UIFixture
{
    [Theory]
    [InlineData(750, 1334, 1f)]
    [InlineData(1500, 2668, 2f)]
    [InlineData(1080, 1334, 1f)]
    public void CanvasScaler_MatchHeight_ScaleFollowsScreenHeight(int width, int height, float expected)
    {
        Screen.Width = width;
        Screen.Height = height;
        Ui.UpdateCanvases();

        Assert.Equal(expected, Canvas.ScaleFactor, 4);
        // The canvas height stays at 1334 units whatever the screen, and the width takes up the
        // difference: 1500 / 2 = 750 units, but 1080 / 1 = 1080 on the wider screen.
        Assert.Equal(new Vector2(width / expected, 1334), CanvasRect.Rect.Size);
        Assert.Equal(new Rect(0, 0, width, height), ScreenRect(CanvasRect));
    }

    [Fact]
    public void CanvasScaler_MatchWidth_BlendsOnLogScale()
    {
        Scaler.MatchWidthOrHeight = 0.5f;
        Screen.Width = 1500;
        Screen.Height = 1334;
        Ui.UpdateCanvases();

        // Width is 1500 / 750 = 2 times the design size and height 1 times. Halfway between them
        // on a log scale is 2^0.5 ≈ 1.414, where a linear blend would give 1.5.
        Assert.Equal(MathF.Sqrt(2), Canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(750, 1334)]
    [InlineData(1500, 2668)]
    public void Layout_AnchoredAndStretched_LandWhereTheyShouldAtBothResolutions(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        float s = height / 1334f;
        // Top-left corner box, 100 × 50, 10 units in from both edges.
        var box = Place(Child("Box"), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 50), new Vector2(10, -10), new Vector2(0, 1));
        // Bottom strip stretched across with 20-unit margins, 80 high.
        var strip = Place(Child("Strip"), new Vector2(0, 0), new Vector2(1, 0), new Vector2(-40, 80), new Vector2(0, 0), new Vector2(0.5f, 0));
        // Full stretch with offsets, then a centred child inside it.
        var panel = Child("Panel");
        var panelRect = Place(panel, Vector2.Zero, Vector2.One, Vector2.Zero);
        panelRect.OffsetMin = new Vector2(50, 100);
        panelRect.OffsetMax = new Vector2(-50, -100);
        // The panel's offsets are symmetric, so its centre is the screen centre. Raising a
        // 200-high child by 100 puts its bottom edge exactly on that centre line, hence height / 2
        // in the last assertion.
        var inner = Place(Child(panel, "Inner"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 100));
        Ui.UpdateCanvases();

        Assert.Equal(new Rect(10 * s, height - 60 * s, 100 * s, 50 * s), ScreenRect(box));
        // On a stretched axis SizeDelta is added to the parent's width, so -40 with a centred
        // pivot leaves 20 units free on both sides.
        Assert.Equal(new Rect(20 * s, 0, width - 40 * s, 80 * s), ScreenRect(strip));
        Assert.Equal(new Rect(50 * s, 100 * s, width - 100 * s, height - 200 * s), ScreenRect(panelRect));
        Assert.Equal(new Rect(width / 2f - 100 * s, height / 2f, 200 * s, 200 * s), ScreenRect(inner));
    }

    [Fact]
    public void Offsets_RoundTripThroughSizeDeltaAndAnchoredPosition()
    {
        var rt = Place(Child("A"), new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.6f), new Vector2(10, 20), new Vector2(5, 5), new Vector2(0.25f, 0.75f));
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;

        rt.OffsetMin = min + new Vector2(3, 4);
        // Size and position are shared by both corners, so writing the max corner back must adjust
        // the two together or the min corner just set would drift. The off-centre pivot makes a
        // wrong pivot share show up.
        rt.OffsetMax = max;

        Assert.Equal(min + new Vector2(3, 4), rt.OffsetMin);
        Assert.Equal(max, rt.OffsetMax);
    }

    [Fact]
    public void LocalPosition_SetDirectly_KeepsAnchoredPositionInStep()
    {
        // No position is passed, so the anchored position starts at zero and must afterwards equal
        // the shift alone, even though the anchor is the parent's top-right corner.
        var rt = Place(Child("A"), new Vector2(1, 1), new Vector2(1, 1), new Vector2(10, 10));
        rt.LocalPosition = rt.LocalPosition + new Vector3(7, -3, 0);

        Assert.Equal(new Vector2(7, -3), rt.AnchoredPosition);
    }

    [Fact]
    public void ScreenPointToLocalPoint_RespectsScaleAndPivot()
    {
        Screen.Width = 1500;
        Screen.Height = 2668;
        var rt = Place(Child("A"), new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100), new Vector2(100, 100), new Vector2(0, 0));
        Ui.UpdateCanvases();

        // At scale 2 the rectangle starts at pixel 200 and ends at 400 on both axes. The point is
        // (100, 60) pixels from its lower-left pivot, which is (50, 30) in local units.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(300, 260), null, out var local);

        Assert.Equal(new Vector2(50, 30), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(300, 260), null));
        // x = 199 is one pixel left of the rectangle's edge at 200.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(199, 260), null));
    }

    [Fact]
    public void Template_RoundTrip_KeepsRectangleAndUiFields()
    {
        var panel = Child("Panel", typeof(Image));
        Place(panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(-20, 120), new Vector2(0, -30), new Vector2(0.5f, 1));
        var text = Child(panel, "Label", typeof(Text)).GetComponent<Text>()!;
        // The tags and non-ASCII characters must come back from the JSON unchanged.
        text.Value = "<b>你好</b>";
        text.FontSize = 32;
        panel.GetComponent<Image>()!.Type = ImageType.Filled;

        var json = Template.FromObject(panel).ToJson();
        var copy = Template.Parse(json).Instantiate(Canvas.GameObject);
        Ui.UpdateCanvases();

        var rt = Rect(copy);
        Assert.Equal(new Vector2(-20, 120), rt.SizeDelta);
        Assert.Equal(new Vector2(0, -30), rt.AnchoredPosition);
        Assert.Equal(ScreenRect(Rect(panel)), ScreenRect(rt));
        Assert.Equal("<b>你好</b>", copy.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(32, copy.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize);
        Assert.Equal(ImageType.Filled, copy.GetComponent<Image>()!.Type);
    }

    [Fact]
    public void CameraCanvas_FollowsTheNormalizedViewport()
    {
        var camera = new GameObject("Camera", typeof(Camera)).GetComponent<Camera>()!;
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = camera;
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        Ui.UpdateCanvases();

        // The viewport is the right half of the screen: x = 0.5 * 750 = 375, with the same width.
        Assert.Equal(new Rect(375, 0, 375, 1334), ScreenRect(CanvasRect));
        // The point comes back unchanged, so with this camera world units and screen pixels
        // coincide despite the shifted viewport.
        Assert.Equal(new Vector3(10, 20, 0), camera.ScreenToWorldPoint(new Vector3(10, 20, 0)));

        // A shaken viewport moves the whole canvas.
        camera.Rect = new Rect(0.1f, 0.25f, 1, 1);
        Ui.UpdateCanvases();
        // The offset is 0.1 * 750 = 75 and 0.25 * 1334 = 333.5. The size stays full, so the canvas
        // runs past the screen edge and is not clipped to it.
        Assert.Equal(new Rect(75, 333.5f, 750, 1334), ScreenRect(CanvasRect));
    }
}
