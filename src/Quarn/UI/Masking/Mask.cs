using System.Numerics;
using Quarn.Logging;
using Quarn.Templates;
using Quarn.UI.Drawing;
using Quarn.UI.Events;

namespace Quarn.UI.Masking;

/// <summary>
/// Hides what lies below it outside its graphic: the graphic writes its bit into the stencil,
/// children draw only where the bit is set, and the bit is cleared again after the children.
/// Masks nest up to eight deep. Points outside the mask's rectangle do not hit its children.
/// </summary>
public class Mask : Behaviour, IMaterialModifier, IRaycastFilter
{
    // The stencil buffer has eight bits: one per nested mask.
    private const int MaxDepth = 8;

    private bool _showMaskGraphic = true;
    private Material? _maskMaterial;
    private Material? _unmaskMaterial;

    /// <summary>Whether the mask's own graphic is drawn (it always writes the stencil).</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            Graphic?.SetMaterialDirty();
        }
    }

    [TemplateIgnore]
    public Graphic? Graphic => GameObject.GetComponent<Graphic>();

    [TemplateIgnore]
    public RectTransform? RectTransform => Transform as UI.RectTransform;

    public bool IsActive => IsActiveAndEnabled && Graphic != null;

    /// <summary>The material that clears this mask's bit after its children; drawn with the graphic's mesh.</summary>
    [TemplateIgnore]
    public Material? UnmaskMaterial => _unmaskMaterial;

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!IsActive)
            return baseMaterial;
        int depth = MaskUtilities.GetStencilDepth(Transform, MaskUtilities.FindRootSortOverrideCanvas(Transform));
        if (depth >= MaxDepth)
        {
            Log.Warning($"Mask \"{Name}\" is nested deeper than {MaxDepth} masks; it does not mask.");
            return baseMaterial;
        }
        int bit = 1 << depth;
        var colorMask = _showMaskGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        Material mask, unmask;
        if (depth == 0)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colorMask);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.None, bit - 1, bit | (bit - 1));
        }
        StencilMaterial.Remove(_maskMaterial);
        StencilMaterial.Remove(_unmaskMaterial);
        _maskMaterial = mask;
        _unmaskMaterial = unmask;
        return mask;
    }

    /// <summary>Inside the rectangle only (when enabled): children outside the mask take no input.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || RectTransform == null)
            return true;
        return RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
    }

    protected override void OnEnable()
    {
        Graphic?.SetMaterialDirty();
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnDisable()
    {
        Graphic?.SetMaterialDirty();
        MaskUtilities.NotifyStencilStateChanged(this);
        StencilMaterial.Remove(_maskMaterial);
        StencilMaterial.Remove(_unmaskMaterial);
        _maskMaterial = _unmaskMaterial = null;
    }
}
