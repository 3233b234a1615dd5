using System.Numerics;
using Quarn.UI;
using Quarn.UI.Masking;

namespace App.UI;

/// <summary>
/// A mask whose rectangle is a hole for input: points inside it are refused for the mask's
/// object and everything below it, so they reach what lies beneath; points outside are taken.
/// </summary>
public class MaskHole : Mask
{
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || RectTransform == null)
            return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
    }
}
