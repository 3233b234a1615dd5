/*
 * Holds the geometry of scrolling: where the content lies against the view, and how that maps to
 * normalized positions and scrollbars. UpdateBounds measures both rectangles in the view's local
 * space into _contentBounds and _viewBounds, which the other methods read, so it must run after
 * the content or view moves and before they are used. Scrollbar changes come in through the
 * listeners to SetNormalizedPosition, and UpdateScrollbars sends the resulting state back without
 * raising events.
 */
using System.Numerics;

namespace Quarn.UI.Widgets;

public partial class ScrollRect
{
    // Lengths below this (canvas units) count as none: bounds are sums of floats.
    private const float LengthTolerance = 0.0001f;

    // How hard content pulled past its edge resists: the stretch shown is at most the view's size.
    private const float RubberBandStiffness = 0.55f;

    /// <summary>
    /// Keeps 2 / smoothTime finite in SmoothDamp when the given time is zero.
    /// </summary>
    private const float MinSmoothTime = 0.0001f;

    /// <summary>
    /// Gives 0 when the minimum edges meet and 1 when the maximum edges meet; pulled content can go
    /// outside that range. For a view from 0 to 100 and content from -50 to 250, 200 is hidden and
    /// the result is 50 / 200 = 0.25.
    /// </summary>
    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float hidden = (axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height);
        // With nothing hidden there is no range to divide by, so the answer is one end or the
        // other.
        if (hidden <= LengthTolerance)
            return viewMin > contentMin + LengthTolerance ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null)
            return;
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // The inverse of GetNormalizedPosition: with the view at 0 and 200 hidden, a value of 0.25
        // puts the content's minimum edge at -50.
        float target = viewMin - value * hidden;
        float delta = target - contentMin;
        if (MathF.Abs(delta) < LengthTolerance)
            return;
        var position = Content.AnchoredPosition;
        if (axis == 0)
            position.X += delta;
        else
            position.Y += delta;
        Content.AnchoredPosition = position;
        // Stops motion on this axis so it does not carry on from the new position; the other axis
        // keeps its speed.
        _velocity = axis == 0 ? new Vector2(0, _velocity.Y) : new Vector2(_velocity.X, 0);
        // The content has just moved, so the stored bounds are measured again for later readers.
        UpdateBounds();
    }

    /// <summary>Content and view rectangles in the view's local space; content smaller than the view grows around its pivot.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null)
        {
            _contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        // Inverted extremes, so the first corner replaces them all. Taking the extent of all four
        // corners also covers rotated or scaled content.
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        var pivot = Content.Pivot;
        // Pads small content to the view's size, so nothing counts as hidden. Content from 0 to 60
        // with pivot 0.25 in a view 100 wide has 40 to spare and becomes -10 to 90.
        float excessX = _viewBounds.Width - (xMax - xMin);
        if (excessX > 0)
        {
            xMin -= excessX * pivot.X;
            xMax += excessX * (1 - pivot.X);
        }
        float excessY = _viewBounds.Height - (yMax - yMin);
        if (excessY > 0)
        {
            yMin -= excessY * pivot.Y;
            yMax += excessY * (1 - pivot.Y);
        }
        _contentBounds = Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to fill the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        // Works on the bounds from the last UpdateBounds. In a view from 0 to 100, content moved
        // to 20 to 320 gives -20, and content moved to -250 to 50 gives 50; an axis that does not
        // scroll stays 0.
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
            return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin)
                offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax)
                offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax)
                offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin)
                offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the pull: in a view of 100, pulling by 100 shows about 35 and by
    /// 200 about 52. The sign of the pull is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0 ? 0 : (1 - (1 / ((MathF.Abs(overStretching) * RubberBandStiffness / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The velocity is carried between calls through the ref parameter, so the caller must pass
        // the same variable for each step of one motion.
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A cubic close to e^-x over the steps a frame takes, cheaper than MathF.Exp.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        // From 0 toward 10 at rest, with smoothTime 0.1 and dt 0.02: change is -10, temp -4 and
        // exp about 0.67, so output is about 0.62 and velocity about 54.
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed the target from either side; landing on it keeps the spring
        // from swinging back.
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private void SetScrollbar(ref Scrollbar? field, Scrollbar? value, int axis)
    {
        // A replaced scrollbar must stop driving this content, so its listener is removed before
        // the field changes.
        if (field != null)
            field.OnValueChanged.RemoveListener(axis == 0 ? OnHorizontalScrollbar : OnVerticalScrollbar);
        field = value;
        value?.OnValueChanged.AddListener(axis == 0 ? OnHorizontalScrollbar : OnVerticalScrollbar);
        if (value != null && Content != null)
        {
            UpdateBounds();
            UpdateScrollbars();
        }
    }

    private void OnHorizontalScrollbar(float value) => SetNormalizedPosition(value, 0);

    private void OnVerticalScrollbar(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// The sizes come from the stored bounds, so callers run UpdateBounds first.
    /// </summary>
    private void UpdateScrollbars()
    {
        if (QuarnObject.IsAlive(_horizontalScrollbar))
        {
            // The handle covers the visible share: a view of 100 over content of 300 gives about
            // 0.33.
            _horizontalScrollbar.Size = _contentBounds.Width > 0 ? Math.Clamp(_viewBounds.Width / _contentBounds.Width, 0, 1) : 1;
            // A notification would come back through SetNormalizedPosition, and the clamped value
            // would snap content pulled past its edge: 1.1 is shown as 1, and the content would be
            // moved to 1.
            _horizontalScrollbar.SetValueWithoutNotify(Math.Clamp(HorizontalNormalizedPosition, 0, 1));
        }
        if (QuarnObject.IsAlive(_verticalScrollbar))
        {
            _verticalScrollbar.Size = _contentBounds.Height > 0 ? Math.Clamp(_viewBounds.Height / _contentBounds.Height, 0, 1) : 1;
            _verticalScrollbar.SetValueWithoutNotify(Math.Clamp(VerticalNormalizedPosition, 0, 1));
        }
    }
}
