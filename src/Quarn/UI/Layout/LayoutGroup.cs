using System.Numerics;
using Quarn.Templates;
using Quarn.UI.Typography;

namespace Quarn.UI.Layout;

/// <summary>Places the active children of its object; the children's sizes come from their layout elements.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private UI.RectTransform? _subscribed;

    public RectOffset Padding { get; set; } = new();

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; }

    [TemplateIgnore]
    public RectTransform RectTransform => (RectTransform)Transform;

    public virtual float MinWidth => Calculate(0).Min;

    public virtual float PreferredWidth => Calculate(0).Preferred;

    public virtual float FlexibleWidth => Calculate(0).Flexible;

    public virtual float MinHeight => Calculate(1).Min;

    public virtual float PreferredHeight => Calculate(1).Preferred;

    public virtual float FlexibleHeight => Calculate(1).Flexible;

    public virtual int LayoutPriority => 0;

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public void SetDirty()
    {
        if (Transform is UI.RectTransform rt && IsActiveAndEnabled)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Min, preferred and flexible size of the whole group along an axis.</summary>
    protected abstract (float Min, float Preferred, float Flexible) Calculate(int axis);

    /// <summary>The children that take part: active and not ignoring layout.</summary>
    protected List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        var rt = RectTransform;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.GameObject.ActiveInHierarchy)
                continue;
            if (child.GameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true })
                continue;
            list.Add(child);
        }
        return list;
    }

    /// <summary>Places a child along one axis: <paramref name="pos"/> from the top-left edge, of <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            sizeDelta.X = size;
            anchored.X = pos + size * child.Pivot.X;
        }
        else
        {
            sizeDelta.Y = size;
            anchored.Y = -pos - size * (1 - child.Pivot.Y);
        }
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
    }

    /// <summary>Offset of content of <paramref name="required"/> size inside the padded area along an axis.</summary>
    protected float StartOffset(int axis, float required)
    {
        var size = RectTransform.Rect.Size;
        float available = (axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float surplus = available - required;
        int a = (int)ChildAlignment;
        float fraction = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * fraction;
    }

    protected override void OnEnable()
    {
        _subscribed = Transform as UI.RectTransform;
        if (_subscribed != null)
            _subscribed.DimensionsChanged += SetDirty;
        SetDirty();
    }

    protected override void OnDisable()
    {
        if (_subscribed != null)
            _subscribed.DimensionsChanged -= SetDirty;
        _subscribed = null;
        if (Transform is UI.RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
