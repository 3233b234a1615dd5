using System.Numerics;
using Quarn.Templates;
using Quarn.UI.Events;

namespace Quarn.UI.Widgets;

public partial class Selectable
{
    private Navigation _navigation = Navigation.DefaultNavigation;
    private SelectableRegistry? _registry;

    /// <summary>
    /// Where a move event leads while this is selected. Not kept in templates: its targets are
    /// objects of the scene, set up by whoever builds the screen.
    /// </summary>
    [TemplateIgnore]
    public Navigation Navigation
    {
        get => _navigation;
        set => _navigation = value;
    }

    /// <summary>
    /// The selectable a move in <paramref name="direction"/> (world space) reaches: among the
    /// enabled, interactable selectables that take navigation, those whose centre lies ahead of
    /// this one's rectangle edge in that direction, the one with the best alignment over distance
    /// (the projection on the direction divided by the squared distance). Null when none is ahead.
    /// </summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        if (direction == Vector3.Zero || _registry == null)
            return null;
        direction = Vector3.Normalize(direction);
        var localDirection = Vector3.Transform(direction, Quaternion.Inverse(Transform.Rotation));
        var from = Transform.TransformPoint(EdgePoint(localDirection));
        Selectable? best = null;
        float bestScore = 0;
        var candidates = _registry.Enabled;
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            if (candidate == this || candidate._navigation.Mode == NavigationMode.None || !candidate.IsInteractable())
                continue;
            var toCenter = candidate.Transform.TransformPoint(candidate.LocalCenter()) - from;
            float ahead = Vector3.Dot(direction, toCenter);
            // A candidate level with the edge (or behind it) is not in that direction.
            if (ahead <= 0)
                continue;
            float score = ahead / toCenter.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    public virtual Selectable? FindSelectableOnLeft() => Find(_navigation.SelectOnLeft, new Vector3(-1, 0, 0), horizontal: true);

    public virtual Selectable? FindSelectableOnRight() => Find(_navigation.SelectOnRight, new Vector3(1, 0, 0), horizontal: true);

    public virtual Selectable? FindSelectableOnUp() => Find(_navigation.SelectOnUp, new Vector3(0, 1, 0), horizontal: false);

    public virtual Selectable? FindSelectableOnDown() => Find(_navigation.SelectOnDown, new Vector3(0, -1, 0), horizontal: false);

    /// <summary>Selects the selectable the move leads to, if any; the selection stays otherwise.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var target = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (target == null)
            return;
        eventData.Use();
        if (eventData.EventSystem is { } es)
            es.SetSelectedGameObject(target.GameObject, eventData);
        else
            target.Select();
    }

    private Selectable? Find(Selectable? explicitTarget, Vector3 localDirection, bool horizontal)
    {
        switch (_navigation.Mode)
        {
            case NavigationMode.Explicit:
                // A named target that cannot take the selection now leaves it where it is.
                return QuarnObject.IsAlive(explicitTarget) && explicitTarget.IsInteractable() ? explicitTarget : null;
            case NavigationMode.Automatic:
            case NavigationMode.Horizontal when horizontal:
            case NavigationMode.Vertical when !horizontal:
                return FindSelectable(Vector3.Transform(localDirection, Transform.Rotation));
            default:
                return null;
        }
    }

    private Vector3 LocalCenter()
    {
        if (Transform is not RectTransform rt)
            return Vector3.Zero;
        var r = rt.Rect;
        return new Vector3(r.Center, 0);
    }

    // Where a ray from the rectangle's centre in that local direction leaves the rectangle's box
    // (scaled so the longer component reaches the edge), as the usual rule measures from.
    private Vector3 EdgePoint(Vector3 localDirection)
    {
        if (Transform is not RectTransform rt)
            return Vector3.Zero;
        var r = rt.Rect;
        var d = new Vector2(localDirection.X, localDirection.Y);
        float longest = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        if (longest > 0)
            d /= longest;
        var p = r.Center + new Vector2(r.Width, r.Height) * d * 0.5f;
        return new Vector3(p, 0);
    }

    private void Register()
    {
        if (_registry != null || Engine.CurrentOrNull is not { } engine)
            return;
        _registry = SelectableRegistry.For(engine);
        _registry.Enabled.Add(this);
    }

    private void Unregister()
    {
        _registry?.Enabled.Remove(this);
        _registry = null;
    }
}
