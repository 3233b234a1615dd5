/*
 * Builds the gallery page that demonstrates the script-facing UI components. BuildComponents draws
 * the strip of a simulated notch, lets NotchScreenTool adjust a body node, and passes that body to
 * one builder per demo: emoji text with links, a hole in an overlay, a polygon click area and a
 * shake. Each builder places its nodes at fixed coordinates in the body and does not depend on the
 * others. What a demo remembers lives in locals captured by its listeners, and the emoji and
 * diamond pictures are computed rather than loaded.
 */
using System.Numerics;
using App.UI;
using EventTriggerSystem;
using GameChannel;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.UI;
using Quarn.UI.Drawing;
using Quarn.UI.Events;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Shell.App.Gallery;

internal static partial class GalleryScreen
{
    /// <summary>Height of the display notch the desktop side pretends to have while the gallery runs, in pixels.</summary>
    private const int SimulatedNotch = 100;

    internal static readonly Color32 NotchColor = new(0, 0, 0);
    internal static readonly Color32 HoleTargetColor = new(80, 200, 110);
    internal static readonly Color32 PolygonColor = new(230, 120, 200);

    /// <summary>The shell's components for the scripts, on a body kept clear of a simulated notch.</summary>
    private static void BuildComponents(GameObject page)
    {
        // Writes the simulated height only when the settings hold none, so a value already there
        // is kept.
        if (!AppSettings.Has(DesktopPlatformSide.NotchSetting))
            AppSettings.Set(DesktopPlatformSide.NotchSetting, SimulatedNotch.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Converts screen pixels to page units: on a screen twice PageHeight tall, the 100 pixels
        // become 50 units.
        var notch = Panel(page, "Notch", 0, 0, PageWidth, SimulatedNotch * PageHeight / Screen.Height, NotchColor);
        Label(notch, "Label", 0, 0, PageWidth, 60, $"模拟刘海 {SimulatedNotch} px · NotchScreenTool", 20, TextAnchor.MiddleCenter, new Color(0.6f, 0.6f, 0.6f));

        var body = Node(page, "Body", 0, 0, PageWidth, PageHeight);
        // The stretch and the centred pivot come first, so the notch tool starts from a rect that
        // already has its final anchoring.
        Stretch(body);
        ((RectTransform)body.Transform).Pivot = new Vector2(0.5f, 0.5f);
        NotchScreenTool.ChangeRectTranformSize((RectTransform)body.Transform, false);

        var title = Label(body, "GradientTitle", 30, 20, 690, 64, "第二页 · 脚本界面组件", 44, TextAnchor.MiddleCenter, Color.White);
        title.GameObject.AddComponent<TextGradient>().ChangeColor("#FFE070", "#FF4020", true);

        BuildEmojiText(body);
        BuildMaskHole(body);
        BuildPolygonButton(body);
        BuildShake(body);
    }

    private static void BuildEmojiText(GameObject body)
    {
        Label(body, "EmojiCaption", 30, 100, 690, 30, "表情与链接 UIEmojiText", 22, TextAnchor.MiddleLeft, Color.White);
        var status = Label(body, "LinkStatus", 30, 250, 690, 30, "点一下链接试试", 20, TextAnchor.MiddleLeft, new Color(0.7f, 0.7f, 0.75f));
        var go = Node(body, "EmojiText", 30, 140, 690, 100, typeof(UIEmojiText));
        var emoji = go.GetComponent<UIEmojiText>()!;
        emoji.FontSize = 26;
        emoji.Color = new Color(0.92f, 0.92f, 0.92f);
        // Both listeners are attached before the text is set, so whatever the assignment raises
        // already finds them.
        emoji.onSetSpriteCallback.AddListener(info =>
        {
            var image = info.oGameObject.GetComponent<Image>()!;
            image.Sprite = EmojiSprite(info.sUrl);
        });
        emoji.onClickHyperLink.AddListener(href => status.Value = $"点了链接 {href}");
        emoji.text = "笑脸 <quad url=gallery/emoji/smile.png size=36 width=1 /> 和爱心 <quad url=gallery/emoji/heart.png size=36 width=1 /> 混排，" +
            "<a href={help/guide}><color=#60C0FF>新手指南</color></a> 是一个链接。";
    }

    /// <summary>
    /// Loads nothing from the url: the word "heart" in it picks red, and any other url gives
    /// yellow.
    /// </summary>
    private static Sprite EmojiSprite(string url)
    {
        var fill = url.Contains("heart", StringComparison.Ordinal) ? new Color32(235, 60, 80) : new Color32(250, 205, 50);
        var texture = Procedural(32, 32, (x, y) =>
        {
            // Pixel indices run from 0 to 31, so the centre lies at 15.5. Pixel (16, 16) has a
            // squared distance of 0.5 and is filled; the corner (0, 0) has 480.5, above the limit
            // of 240.25, and stays clear.
            float dx = x - 15.5f, dy = y - 15.5f;
            return dx * dx + dy * dy <= 15.5f * 15.5f ? fill : new Color32(0, 0, 0, 0);
        }, url);
        return UITextures.WholeSprite(texture);
    }

    /// <summary>A dark overlay with a hole: only the button in the hole takes clicks.</summary>
    private static void BuildMaskHole(GameObject body)
    {
        Label(body, "HoleCaption", 30, 290, 690, 30, "遮罩洞 MaskHole · 反向遮罩 MaskImage", 22, TextAnchor.MiddleLeft, Color.White);
        var area = Panel(body, "HoleArea", 30, 330, 690, 220, new Color32(60, 66, 86));
        var target = Panel(area, "HoleTarget", 265, 60, 160, 100, HoleTargetColor);
        var targetLabel = Label(target, "Label", 0, 0, 160, 100, "洞里的按钮", 22, TextAnchor.MiddleCenter, Color.White);
        // Captured by the listener, so the count lasts as long as the button and starts at zero
        // with each build.
        int clicks = 0;
        target.AddComponent<Button>().OnClick.AddListener(() => targetLabel.Value = $"点了 {++clicks} 次");

        // Surrounds the 160 by 100 target with a margin of 10 on each side: 265 - 255 and 60 - 50
        // at the near edges, 435 - 425 and 170 - 160 at the far ones.
        var hole = Node(area, "Hole", 255, 50, 180, 120, typeof(Image));
        hole.AddComponent<MaskHole>().ShowMaskGraphic = false;
        // A child of the hole, so its offset undoes the hole's position (255, 50) and the overlay
        // covers the whole 690 by 220 area. Move the hole and this offset must change with it.
        var overlay = Node(hole, "Overlay", -255, -50, 690, 220, typeof(MaskImage));
        overlay.GetComponent<MaskImage>()!.Color = new Color(0.05f, 0.05f, 0.08f, 0.85f);
    }

    /// <summary>A diamond that takes clicks only inside its outline; clicks in its corners reach the panel beneath.</summary>
    private static void BuildPolygonButton(GameObject body)
    {
        Label(body, "PolygonCaption", 30, 580, 690, 30, "多边形点击区 UIPolygon", 22, TextAnchor.MiddleLeft, Color.White);
        var backdrop = Panel(body, "PolygonBackdrop", 30, 620, 330, 200, new Color32(60, 66, 86));
        var status = Label(body, "PolygonStatus", 390, 620, 330, 200, "点菱形，或点它的角", 22, TextAnchor.MiddleLeft, Color.White);
        // This listener and the diamond's write different texts to the same label, which shows
        // which of the two took the click.
        backdrop.AddComponent<Button>().OnClick.AddListener(() => status.Value = "点到了下面的面板");

        // The centre of 64 pixels is 31.5, and the sum of both distances gives the diamond: (31,
        // 0) has 0.5 + 31.5 = 32 and is filled, the corner (0, 0) has 63 and is clear.
        var diamond = Procedural(64, 64, (x, y) => Math.Abs(x - 31.5f) + Math.Abs(y - 31.5f) <= 32 ? PolygonColor : new Color32(0, 0, 0, 0), "Diamond");
        var picture = Node(backdrop, "Diamond", 65, 0, 200, 200, typeof(Image)).GetComponent<Image>()!;
        picture.Sprite = UITextures.WholeSprite(diamond);
        // The picture is a full square, so it takes no raycasts and leaves the hit test to the
        // polygon.
        picture.RaycastTarget = false;

        var hit = Node(backdrop, "DiamondHitArea", 65, 0, 200, 200, typeof(UIPolygon), typeof(PolygonCollider2D));
        // Corners relative to the centre of the 200 by 200 rect, which is why the pivot is centred
        // below.
        hit.GetComponent<PolygonCollider2D>()!.Points = [new(0, 100), new(100, 0), new(0, -100), new(-100, 0)];
        var rt = (RectTransform)hit.Transform;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With a centred pivot the position names the centre, so it is set again to keep the area
        // over the picture: 65 + 200 / 2 = 165 across and 200 / 2 = 100 down, written as -100.
        rt.AnchoredPosition = new Vector2(165, -100);
        hit.AddComponent<Button>().OnClick.AddListener(() => status.Value = "点到了菱形");
    }

    private static void BuildShake(GameObject body)
    {
        Label(body, "ShakeCaption", 30, 850, 690, 30, "震动 UIShake", 22, TextAnchor.MiddleLeft, Color.White);
        var box = Panel(body, "ShakeBox", 300, 900, 150, 90, new Color32(255, 140, 60));
        Label(box, "Label", 0, 0, 150, 90, "点我震动", 24, TextAnchor.MiddleCenter, Color.White);
        // One shake object serves both the clicks and the opening run. A click passes 30 where the
        // opening passes 60, so it lasts about half as long.
        var shake = UIShake.GetUIShare(box.Transform)!;
        box.AddComponent<Button>().OnClick.AddListener(() => shake.OnShakeTime(30, 12, 6));
        // Once on opening, about two seconds of frames, so the page shows it without a click.
        shake.OnShakeTime(60, 12, 6);
    }
}
