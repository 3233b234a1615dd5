/*
 * Moves a content rectangle in answer to pointer events and, in LateUpdate, by spring and inertia.
 * Dragging, the wheel and LateUpdate compute a target position and hand it to
 * SetContentAnchoredPosition, which drops movement on locked axes. Each calls UpdateBounds before
 * asking CalculateOffset for a correction, so the shared bounds fields are current. OnBeginDrag
 * stores the start points that OnDrag measures from, and _dragging decides whether LateUpdate
 * moves the content or only measures its velocity.
 */
using System.Numerics;
using Quarn.Templates;
using Quarn.UI.Events;

namespace Quarn.UI.Widgets;

/// <summary>
/// A scroll view: a <see cref="Content"/> rectangle moved inside a <see cref="Viewport"/> by
/// dragging and the scroll wheel, with inertia after release and elastic bounds. The drag
/// hooks are virtual so that nested or paged views can take drags over.
/// </summary>
public partial class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // Canvas units one wheel notch scrolls at a sensitivity of 1.
    private const float WheelStep = 20f;

    // Per second: how fast the release velocity follows the drag, so one jerky frame does not fling.
    private const float VelocityFollowRate = 10f;

    private Vector2 _pointerStartLocalCursor;
    /// <summary>
    /// OnDrag adds the whole pointer travel to this each time, so the edge resistance of one event
    /// is not compounded in the next.
    /// </summary>
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Units per second: measured by LateUpdate during a drag and spent by it afterwards.
    /// </summary>
    private Vector2 _velocity;
    /// <summary>
    /// Content position at the last reported change; LateUpdate also derives the drag velocity from
    /// it.
    /// </summary>
    private Vector2 _prevPosition;
    private Rect _prevContentBounds;
    private Rect _prevViewBounds;
    private Rect _contentBounds;
    private Rect _viewBounds;
    private bool _dragging;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; none uses the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>
    /// Multiplies WheelStep: at 2, one notch moves the content 40 units.
    /// </summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => SetScrollbar(ref _horizontalScrollbar, value, 0);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => SetScrollbar(ref _verticalScrollbar, value, 1);
    }

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    [TemplateIgnore]
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    [TemplateIgnore]
    public bool IsDragging => _dragging;

    /// <summary>
    /// Without a Viewport the cast needs Transform to be a RectTransform and throws otherwise.
    /// </summary>
    [TemplateIgnore]
    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    [TemplateIgnore]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    [TemplateIgnore]
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    [TemplateIgnore]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>
    /// Only the velocity ends here: elastic content beyond its bounds is still pulled back by
    /// LateUpdate.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Halts coasting content before a drag begins, so a press alone is enough to stop it.
        if (eventData.Button == InputButton.Left)
            _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content == null)
            return;
        UpdateBounds();
        // From the press, not from where the drag threshold was crossed: the content stays under the finger.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Without an accepted OnBeginDrag, or after OnDisable, the stored start points do not
        // apply.
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content == null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        UpdateBounds();
        // Measured from the start: pressed at local x 100 and now at 130, content that began at 10
        // goes to 40.
        var position = _contentStartPosition + (local - _pointerStartLocalCursor);
        // The correction for the proposed move; adding it takes out the overshoot, of which
        // Elastic then gives a part back.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Pulled past the edge, the content follows less and less.
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // _velocity is kept, so LateUpdate can carry the content on from the drag.
        if (eventData.Button == InputButton.Left)
            _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || Content == null)
            return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up shows what lies above: content moves down.
        delta.Y *= -1;
        // A view that scrolls one way takes the stronger wheel axis: in a vertical view, a delta
        // of (3, 1) is (3, -1) after the flip, and Y becomes 3.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            delta.X = delta.Y;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity * WheelStep;
        // Clamped stops at the edge at once; Elastic may overshoot here and is brought back by
        // LateUpdate.
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// A locked axis keeps its current coordinate whatever the caller computed, and an unchanged
    /// position writes nothing. Bounds are refreshed after a move so that later corrections start
    /// from the new place.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null)
            return;
        var current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (Content == null)
            return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        // Asked with no move, this is how far the content already lies out of bounds.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // Decided per axis: X may spring back while Y still coasts.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // The target p + off is the edge; v goes in by ref so that the spring resumes
                    // at its own speed next frame.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, half a second
                    // leaves about 0.37 of the speed, and two such steps leave 0.135.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would never reach zero, so a speed below 1 unit per second ends
                    // the motion.
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0)
                {
                    _velocity.X = v;
                    position.X = p;
                }
                else
                {
                    _velocity.Y = v;
                    position.Y = p;
                }
            }
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Must run before _prevPosition is updated below, or the difference would be zero.
            // With dt 0.02 the weight is 0.2, so going from rest to a measured 500 units per
            // second yields 100; the cap at 1 keeps a long frame from overshooting the measured
            // speed.
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(dt * VelocityFollowRate, 1));
        }
        // Resizing the content or the viewport counts too, since it can change the normalised
        // position without moving the content.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            OnValueChanged.Invoke(NormalizedPosition);
            // Taken after the event, so a move made by a listener is not measured as drag
            // velocity.
            _prevPosition = Content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
    }

    protected override void OnEnable()
    {
        // Starts the comparison at the present position, so a move made while disabled is not
        // measured as drag velocity.
        if (Content != null)
            _prevPosition = Content.AnchoredPosition;
    }

    protected override void OnDisable()
    {
        // A drag cut off here must not leave _dragging set, which would hold back spring and
        // inertia after enabling again.
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}
