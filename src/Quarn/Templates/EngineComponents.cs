using Quarn.UI;
using Quarn.UI.Events;
using Quarn.UI.Layout;
using Quarn.UI.Masking;
using Quarn.UI.Widgets;

namespace Quarn.Templates;

/// <summary>The engine's component types, which templates name by their short or full names.</summary>
internal static class EngineComponents
{
    // A new component of the engine goes here, or templates cannot name it by its short name.
    public static readonly Type[] All =
    [
        typeof(Transform),
        typeof(RectTransform),
        typeof(Camera),
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(CanvasScaler),
        typeof(EventSystem),
        typeof(GraphicRaycaster),
        typeof(PolygonCollider2D),
        typeof(ContentSizeFitter),
        typeof(GridLayoutGroup),
        typeof(HorizontalLayoutGroup),
        typeof(VerticalLayoutGroup),
        typeof(LayoutElement),
        typeof(Mask),
        typeof(RectMask2D),
        typeof(Button),
        typeof(Image),
        typeof(InputCaret),
        typeof(InputField),
        typeof(RawImage),
        typeof(Scrollbar),
        typeof(ScrollRect),
        typeof(Selectable),
        typeof(Slider),
        typeof(Text),
        typeof(Toggle),
        typeof(ToggleGroup),
    ];
}
