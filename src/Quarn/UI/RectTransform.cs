using System.Numerics;
using Quarn.Templates;
using Quarn.UI.Layout;

namespace Quarn.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (fractions of the
/// parent's size), a pivot (fraction of its own size), a size delta and an anchored position
/// (the pivot's offset from the anchor reference point). The local position follows from those.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Rect _rect = new(-50, -50, 100, 100);
    private bool _applying;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Size beyond the anchors' span: the size itself when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    [TemplateIgnore]
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    [TemplateIgnore]
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in local space: its corner at minus pivot times size.</summary>
    public Rect Rect => _rect;

    /// <summary>Raised when the rectangle's size or the pivot changed.</summary>
    public event Action? DimensionsChanged;

    // Templates store the anchored values; the local position is derived from them, so the
    // base property is kept out of templates by this non-public one of the same name.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Hides the base member from templates.")]
    private new Vector3 LocalPosition { get => base.LocalPosition; set => base.LocalPosition = value; }

    /// <summary>Sets one axis's size, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect();
        var delta = _sizeDelta;
        if (axis == 0)
            delta.X = size - parent.Width * (_anchorMax.X - _anchorMin.X);
        else
            delta.Y = size - parent.Height * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Recomputes the rectangle and local position, then those of child rectangles.</summary>
    public void ForceUpdateRectTransforms() => Apply(force: true);

    protected override void OnTransformChanged()
    {
        if (!_applying)
        {
            // Someone moved the object directly: keep the anchored position in step.
            var p = base.LocalPosition;
            _anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference(ParentRect());
        }
        UIRender.MarkChanged();
    }

    protected override void OnParentChanged()
    {
        Apply(force: true);
        UIRender.MarkChanged();
    }

    protected override void OnChildrenChanged()
    {
        UIRender.MarkChanged();
        if (GameObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
            group.SetDirty();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        Apply();
    }

    private Rect ParentRect() => Parent is RectTransform parent ? parent._rect : default;

    private Vector2 AnchorReference(Rect parent)
        => parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    private void Apply(bool force = false)
    {
        var parent = ParentRect();
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var position = AnchorReference(parent) + _anchoredPosition;
        var z = base.LocalPosition.Z;
        _applying = true;
        try
        {
            base.LocalPosition = new Vector3(position, z);
        }
        finally
        {
            _applying = false;
        }
        if (rect == _rect && !force)
            return;
        _rect = rect;
        DimensionsChanged?.Invoke();
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
                child.Apply();
        }
    }
}
