using System.Numerics;
using Quarn.Templates;

namespace Quarn.UI.Events;

/// <summary>Lets the event system hit the graphics of the canvas on its object.</summary>
public class GraphicRaycaster : Behaviour
{
    [TemplateIgnore]
    public Canvas? Canvas => GameObject.GetComponent<Canvas>();

    /// <summary>Whether graphics facing away are skipped; UI is flat here, so only kept for templates.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    [TemplateIgnore]
    public Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>Adds the hits of this canvas under the pointer, front first within the canvas.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled)
            return;
        var camera = EventCamera;
        var point = eventData.Position;
        if (camera != null && !camera.PixelRect.Contains(point))
            return;
        var graphics = UISystem.Current.OrderedGraphics(canvas);
        int start = results.Count;
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled || g.Depth < 0)
                continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, point, camera))
                continue;
            if (!g.Raycast(point, camera))
                continue;
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Depth = g.Depth,
                SortingOrder = g.Canvas?.EffectiveSortingOrder ?? canvas.SortingOrder,
                Index = results.Count - start,
                ScreenPosition = point,
                WorldPosition = new Vector3(point, g.Transform.Position.Z),
            });
        }
    }
}
