/*
 * Builds the tween sample and the footer of the gallery's first page. BuildTween starts two
 * endless tweens on one dot, for position and colour, whose different durations keep them drifting
 * in and out of step.
 */
using System.Numerics;
using Quarn;
using Quarn.Tweening;
using Quarn.UI;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Shell.App.Gallery;

internal static partial class GalleryScreen
{
    private static void BuildTween(GameObject root)
    {
        Label(root, "TweenCaption", 390, 880, 330, 30, "补间 Tween (yoyo, forever)", 22, TextAnchor.MiddleLeft, Color.White);
        var track = Panel(root, "TweenTrack", 390, 920, 330, 60, new Color32(44, 48, 62));
        var dot = Panel(track, "Dot", 0, 10, 40, 40, new Color32(255, 120, 80));
        var rt = (RectTransform)dot.Transform;
        // The dot starts at (0, -10), since Node negates y. It stops at 330 - 40 = 290, flush with
        // the track's right edge, and the unchanged y keeps the path level.
        Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, new Vector2(290, -10), 1.2f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(rt);
        var image = dot.GetComponent<Image>()!;
        Tweens.To(() => image.Color, c => image.Color = c, new Color(0.3f, 0.7f, 1f), 0.8f)
            .SetLoops(-1, LoopType.Yoyo).SetTarget(image);

        Label(root, "Footer", 30, 1280, 690, 40, "shell --gallery · 点击、拖动、滚动、输入都可以试", 20, TextAnchor.MiddleCenter, new Color(0.7f, 0.7f, 0.75f));
    }
}
