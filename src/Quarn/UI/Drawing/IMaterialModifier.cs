namespace Quarn.UI.Drawing;

/// <summary>A component that changes the material a graphic on its object draws with (masks).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
