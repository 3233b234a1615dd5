/*
 * Turns a drag of the handle into a value, and the value into the handle's anchors. OnBeginDrag
 * notes where the handle was grabbed; OnDrag converts the pointer into a fraction of the free
 * length of the track, which is the handle's parent rectangle, and assigns Value. Value and Size
 * both end in UpdateVisuals, so the handle's place follows from the stored value, the size and the
 * direction.
 */
using System.Numerics;
using Quarn.UI.Events;

namespace Quarn.UI.Widgets;

/// <summary>A handle of <see cref="Size"/> (fraction of the track) at <see cref="Value"/> (0…1), dragged along its track.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// Clamped but not snapped; the steps are applied on reading.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    /// <summary>
    /// Pointer distance from the handle's centre at the grab, so the handle does not jump when
    /// dragged off-centre.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    /// <summary>Steps the value snaps to; 0 or 1 for none.</summary>
    public int NumberOfSteps { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get
        {
            // Five steps make four intervals: 0.3 reads as round(1.2) / 4 = 0.25.
            if (NumberOfSteps > 1)
                return MathF.Round(_value * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
            return _value;
        }
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Stays zero when the press lies outside the handle; OnDrag then centres the handle on the
        // pointer.
        _offset = Vector2.Zero;
        if (QuarnObject.IsAlive(HandleRect) && RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position, eventData.EnterEventCamera))
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, eventData.Position, eventData.PressEventCamera, out var local);
            _offset = local - HandleRect.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsInteractable() || HandleRect?.Parent is not RectTransform track)
            return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local);
        var r = track.Rect;
        // From the wanted centre to the handle's lower corner, counted from the track's. On a
        // track from -100 to 100 with size 0.2 and no SizeDelta, a centre at 0 gives 0 + 100 - 20
        // = 80; of 160 free units that is 0.5.
        var handleCorner = local - _offset - r.Min - (HandleRect.Rect.Size - HandleRect.SizeDelta) * 0.5f;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float remaining = (horizontal ? r.Width : r.Height) * (1 - _size);
        // A handle as long as the track has no travel to divide by.
        if (remaining <= 0)
            return;
        float t = (horizontal ? handleCorner.X : handleCorner.Y) / remaining;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        Value = reversed ? 1 - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0, 1);
        // Compared through the snapped getter, so movement within one step raises no event.
        float old = Value;
        _value = value;
        UpdateVisuals();
        if (notify && old != Value)
            OnValueChanged.Invoke(Value);
    }

    private void UpdateVisuals()
    {
        if (!QuarnObject.IsAlive(HandleRect))
            return;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float v = reversed ? 1 - Value : Value;
        // Size 0.2 at value 0.5 spans 0.4 to 0.6; at value 1 it ends exactly at the track's end.
        float start = v * (1 - _size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (horizontal)
        {
            min.X = start;
            max.X = start + _size;
        }
        else
        {
            min.Y = start;
            max.Y = start + _size;
        }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }
}
