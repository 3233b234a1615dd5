using System.Numerics;
using Quarn;
using Quarn.UI;
using Quarn.UI.Drawing;
using Quarn.UI.Events;
using Quarn.UI.Widgets;

namespace EventTriggerSystem;

/// <summary>
/// An image that draws nothing and takes a click only inside the <see cref="PolygonCollider2D"/>
/// on its object, so irregular regions (map areas, shaped buttons) can be clicked; a point outside
/// passes to what lies beneath. Without a collider nothing is inside.
/// </summary>
public class UIPolygon : Image
{
    private PolygonCollider2D? _polygon;

    /// <summary>The collider on this object, looked up again once the one found is gone.</summary>
    public PolygonCollider2D? polygon
    {
        get
        {
            if (!QuarnObject.IsAlive(_polygon))
                _polygon = GameObject.GetComponent<PolygonCollider2D>();
            return _polygon;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var collider = polygon;
        if (collider == null)
            return false;
        var world = eventCamera != null ? eventCamera.ScreenToWorldPoint(new Vector3(screenPoint, 0)) : new Vector3(screenPoint, 0);
        return collider.OverlapPoint(new Vector2(world.X, world.Y));
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
    }
}
