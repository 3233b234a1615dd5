using Quarn.UI.Drawing;
using Quarn.UI.Masking;
using Quarn.UI.Widgets;

namespace App.UI;

/// <summary>
/// An image drawn only where the masks above it do not cover: the ordinary masked test with
/// the comparison inverted (not equal).
/// </summary>
public class MaskImage : Image
{
    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        if (ShouldRecalculateStencil)
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
            StencilValue = Maskable ? MaskUtilities.GetStencilDepth(Transform, root) : 0;
            ShouldRecalculateStencil = false;
        }
        var ownMask = GameObject.GetComponent<Mask>();
        if (StencilValue == 0 || (ownMask != null && ownMask.IsActive))
        {
            // The shared material is counted: give back the one used before leaving the masks.
            StencilMaterial.Remove(MaskMaterial);
            MaskMaterial = null;
            return baseMaterial;
        }
        int bits = (1 << StencilValue) - 1;
        var material = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, bits, 0);
        StencilMaterial.Remove(MaskMaterial);
        MaskMaterial = material;
        return material;
    }
}
