/*
 * Carries one hit from GraphicRaycaster to EventSystem, which sorts hits by SortingOrder, then
 * Depth, both descending.
 */
using System.Numerics;

namespace Quarn.UI.Events;

/// <summary>One graphic hit by a raycast.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public GraphicRaycaster? Module;
    public float Distance;
    public int Index;
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    /// <summary>
    /// A default value has neither reference, so it reads as no hit.
    /// </summary>
    public readonly bool IsValid => GameObject != null && Module != null;

    public override readonly string ToString() => $"{GameObject?.Name} (depth {Depth}, order {SortingOrder})";
}
