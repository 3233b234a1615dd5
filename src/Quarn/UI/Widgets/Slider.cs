/*
 * Maps a value between two limits to the anchors of a fill and a handle, and a pointer position
 * back to a value. A left press or drag goes through UpdateDrag, which finds the fraction of the
 * area under the pointer and assigns it to NormalizedValue. Writes to the value, the limits and
 * WholeNumbers all end in the private Set(float, bool), which clamps, rounds, redraws and raises
 * the event only on a change.
 */
using System.Numerics;
using Quarn.Templates;
using Quarn.UI.Events;

namespace Quarn.UI.Widgets;

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle and a handle, set by dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    // A range or an area narrower than this (units) is treated as empty, not divided by.
    private const float MinExtent = 1e-6f;

    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Brings the current value into the new range: raising the minimum to 5 turns 2 into 5
            // and raises the event, given a maximum of 10.
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            // Rounds the stored value itself: 2.6 becomes 3 and stays 3 when whole numbers are
            // turned off again.
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0…1 of the range.</summary>
    [TemplateIgnore]
    public float NormalizedValue
    {
        // Value 15 in the range 10 to 30 gives 5 / 20 = 0.25; an empty range gives 0 instead of a
        // division by zero.
        get => MathF.Abs(_maxValue - _minValue) < MinExtent ? 0 : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0, 1);
        // Lerp does not limit the fraction; the clamp in Set keeps the result in range.
        set => Value = float.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Runs first: it rejects null before eventData is read below, and selects the widget
        // before its value changes.
        base.OnPointerDown(eventData);
        if (IsInteractable() && eventData.Button == InputButton.Left)
            UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsInteractable() && eventData.Button == InputButton.Left)
            UpdateDrag(eventData);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The area the handle travels in, else the one the fill lies in; if that parent is no
        // RectTransform, the slider's own rectangle.
        var area = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? Transform as RectTransform;
        if (area == null)
            return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local);
        var r = area.Rect;
        // In an area that starts at -50 and is 200 wide, a pointer at local x 0 gives 50 / 200 =
        // 0.25.
        float t = Axis == 0 ? (local.X - r.XMin) / MathF.Max(r.Width, MinExtent) : (local.Y - r.YMin) / MathF.Max(r.Height, MinExtent);
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private void Set(float value, bool notify)
    {
        // The limits are sorted because Math.Clamp throws when the minimum exceeds the maximum, as
        // can happen while both are being set in turn.
        float clamped = Math.Clamp(value, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (_wholeNumbers)
            clamped = MathF.Round(clamped);
        // The same value still needs a redraw when a limit moved: 5 is half of 0 to 10 but a
        // quarter of 0 to 20.
        if (clamped == _value)
        {
            UpdateVisuals();
            return;
        }
        // Stored before the redraw, which reads it through NormalizedValue; listeners come last
        // and see both up to date.
        _value = clamped;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(_value);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (QuarnObject.IsAlive(FillRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A reversed fill grows from the far end: a fraction of 0.25 covers 0.75 to 1.
            if (Reversed)
                Set(ref min, axis, 1 - n);
            else
                Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (QuarnObject.IsAlive(HandleRect))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its own size, while it stretches across the other axis.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }
}
