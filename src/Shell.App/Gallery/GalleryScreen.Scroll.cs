/*
 * Builds two scroll views on the gallery's first page, a vertical list and a horizontal strip. In
 * both, a viewport panel clips a content rectangle, a layout group places the children, and a size
 * fitter grows the content to hold them, which gives the scroll view its range. BuildScrollViews
 * also takes the pager, which the list needs for passing on sideways drags.
 */
using System.Numerics;
using App.UI;
using Quarn;
using Quarn.UI;
using Quarn.UI.Layout;
using Quarn.UI.Masking;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Shell.App.Gallery;

internal static partial class GalleryScreen
{
    private static void BuildScrollViews(GameObject root, ScrollRect pager)
    {
        Label(root, "ScrollCaption", 30, 640, 690, 30, "滚动视图 Scroll views (stencil mask · rectangle clip)", 22, TextAnchor.MiddleLeft, Color.White);

        // Vertical list under a stencil mask; mostly sideways drags on it turn the pages instead.
        var view = Panel(root, "VerticalScroll", 30, 680, 330, 400, new Color32(50, 54, 70));
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<VHScrollRect>();
        var content = Node(view, "Content", 0, 0, 330, 0, typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        var contentRect = (RectTransform)content.Transform;
        // Anchored along the viewport's top edge, so the zero size delta below means full width.
        // The height is left to the size fitter.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.SizeDelta = new Vector2(0, 0);
        var list = content.GetComponent<VerticalLayoutGroup>()!;
        list.Spacing = 6;
        list.Padding = new RectOffset(8, 8, 8, 8);
        list.ChildForceExpandHeight = false;
        // Twenty rows of 56, nineteen gaps of 6 and 16 of padding come to 1250 units, against a
        // viewport of 400.
        content.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 20; i++)
        {
            var item = Panel(content, $"Item{i}", 0, 0, 300, 56, i % 2 == 0 ? new Color32(90, 110, 160) : new Color32(80, 90, 130));
            item.AddComponent<LayoutElement>().PreferredHeight = 56;
            Label(item, "Label", 12, 0, 280, 56, $"第 {i + 1} 行 · row {i + 1}", 24, TextAnchor.MiddleLeft, Color.White);
        }
        scroll.Content = contentRect;
        scroll.Horizontal = false;
        scroll.InitScroll(pager);

        // Horizontal strip under a rectangular clip.
        var strip = Panel(root, "HorizontalScroll", 390, 680, 330, 180, new Color32(50, 54, 70));
        strip.AddComponent<RectMask2D>();
        var hscroll = strip.AddComponent<ScrollRect>();
        var row = Node(strip, "Content", 0, 0, 0, 180, typeof(HorizontalLayoutGroup), typeof(ContentSizeFitter));
        var rowRect = (RectTransform)row.Transform;
        rowRect.AnchorMin = new Vector2(0, 0);
        rowRect.AnchorMax = new Vector2(0, 1);
        rowRect.SizeDelta = Vector2.Zero;
        var rowLayout = row.GetComponent<HorizontalLayoutGroup>()!;
        rowLayout.Spacing = 10;
        // The vertical padding of 20 and 20 leaves 140 of the strip's 180 units, the height of a
        // box.
        rowLayout.Padding = new RectOffset(10, 10, 20, 20);
        rowLayout.ChildForceExpandWidth = false;
        // Ten boxes of 120, nine gaps of 10 and 20 of padding make 1310 units, to be scrolled
        // through a viewport of 330.
        row.GetComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        for (int i = 0; i < 10; i++)
        {
            var hue = i / 10f;
            var box = Panel(row, $"Box{i}", 0, 0, 120, 140, Hue(hue));
            box.AddComponent<LayoutElement>().PreferredWidth = 120;
            // The numeral is picked by index from a string of ten characters, so a longer loop
            // needs a longer string.
            Label(box, "Label", 0, 0, 120, 140, $"{(char)('A' + i)}·{"一二三四五六七八九十"[i]}", 30, TextAnchor.MiddleCenter, Color.White);
        }
        hscroll.Content = rowRect;
        hscroll.Vertical = false;
    }

    /// <summary>
    /// Turns a hue from 0 to 1 into a colour, each channel being a clamped ramp around the colour
    /// wheel. 0 gives red and 0.5 gives cyan. The final scaling keeps channels between 0.1 and 0.9,
    /// so red becomes (0.9, 0.1, 0.1).
    /// </summary>
    private static Color32 Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(r * 0.8f + 0.1f, g * 0.8f + 0.1f, b * 0.8f + 0.1f).ToColor32();
    }
}
