using System.Numerics;
using Quarn.UI.Events;

namespace Quarn.UI;

/// <summary>Alpha, interactivity and raycast blocking for everything below an object.</summary>
public class CanvasGroup : Behaviour, IRaycastFilter
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value)
                return;
            _alpha = value;
            UIRender.MarkChanged();
        }
    }

    /// <summary>Whether selectables below take input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below can be hit by raycasts.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => BlocksRaycasts;

    protected override void OnEnable() => UIRender.MarkChanged();

    protected override void OnDisable() => UIRender.MarkChanged();

    /// <summary>Whether the groups on and above an object let its selectables take input.</summary>
    public static bool AllowsInteraction(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        for (Transform? t = gameObject.Transform; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group == null || !group.IsActiveAndEnabled)
                continue;
            if (!group.Interactable)
                return false;
            if (group.IgnoreParentGroups)
                return true;
        }
        return true;
    }
}
