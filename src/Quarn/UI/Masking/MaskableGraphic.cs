using Quarn.Templates;
using Quarn.UI.Drawing;

namespace Quarn.UI.Masking;

/// <summary>
/// A graphic that masks above it can hide: inside <c>depth</c> masks it draws where
/// the stencil holds all their bits, and rectangular clips above it cut it.
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    private bool _maskable = true;

    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value)
                return;
            _maskable = value;
            RecalculateMasking();
        }
    }

    /// <summary>The stencil depth must be counted again before the next material is made.</summary>
    [TemplateIgnore]
    protected bool ShouldRecalculateStencil { get; set; } = true;

    /// <summary>Number of active masks between this graphic and its sorting root.</summary>
    [TemplateIgnore]
    protected int StencilValue { get; set; }

    /// <summary>The shared stencil material in use; released when replaced.</summary>
    [TemplateIgnore]
    protected Material? MaskMaterial { get; set; }

    /// <summary>How the stencil test compares: equal draws inside the masks above; an inverted mask draws outside them.</summary>
    protected virtual CompareFunction MaskComparison => CompareFunction.Equal;

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        var toUse = baseMaterial;
        if (ShouldRecalculateStencil)
        {
            StencilValue = Maskable ? MaskUtilities.GetStencilDepth(Transform, MaskUtilities.FindRootSortOverrideCanvas(Transform)) : 0;
            ShouldRecalculateStencil = false;
        }
        var ownMask = GameObject.GetComponent<Mask>();
        if (StencilValue > 0 && (ownMask == null || !ownMask.IsActive))
        {
            int bits = (1 << StencilValue) - 1;
            var material = StencilMaterial.Add(toUse, bits, StencilOp.Keep, MaskComparison, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(MaskMaterial);
            MaskMaterial = material;
            toUse = material;
        }
        else
        {
            StencilMaterial.Remove(MaskMaterial);
            MaskMaterial = null;
        }
        return toUse;
    }

    /// <summary>Masks above changed: count the depth again and rebuild the material.</summary>
    public virtual void RecalculateMasking()
    {
        ShouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShouldRecalculateStencil = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StencilMaterial.Remove(MaskMaterial);
        MaskMaterial = null;
    }

    protected override void OnDestroy()
    {
        StencilMaterial.Remove(MaskMaterial);
        MaskMaterial = null;
    }
}
