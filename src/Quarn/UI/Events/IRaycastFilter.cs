using System.Numerics;

namespace Quarn.UI.Events;

/// <summary>A component that may refuse a raycast hit on its object or below it.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
