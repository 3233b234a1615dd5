using System.Numerics;
using Quarn.UI.Events;

namespace Quarn.UI.Drawing;

public abstract partial class Graphic
{
    [ThreadStatic]
    private static List<Component>? t_components;

    /// <summary>
    /// Whether a screen point inside the rectangle hits this graphic: every raycast filter on the
    /// object and above it (this graphic's own hook, masks, canvas groups) must accept it. The walk
    /// stops at a canvas that sorts on its own; a group that ignores parent groups hides those above.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled)
            return false;
        var components = t_components ??= new List<Component>();
        bool ignoreParentGroups = false;
        for (Transform? t = Transform; t != null;)
        {
            components.Clear();
            t.GameObject.GetComponents(components);
            bool stop = false;
            foreach (var component in components)
            {
                if (component is Canvas canvas && canvas.IsActiveAndEnabled && canvas.OverrideSorting)
                    stop = true;
                if (component is not IRaycastFilter filter)
                    continue;
                if (component is Behaviour { IsActiveAndEnabled: false })
                    continue;
                if (component is CanvasGroup group)
                {
                    if (ignoreParentGroups)
                        continue;
                    if (!group.BlocksRaycasts)
                    {
                        components.Clear();
                        return false;
                    }
                    ignoreParentGroups |= group.IgnoreParentGroups;
                    continue;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    components.Clear();
                    return false;
                }
            }
            t = stop ? null : t.Parent;
        }
        components.Clear();
        return true;
    }
}
