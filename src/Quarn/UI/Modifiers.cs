using System.Numerics;

namespace Quarn.UI;

/// <summary>A component that rewrites a graphic's mesh after the graphic built it (gradients, outlines, emoji).</summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshBuilder mesh);
}

/// <summary>A component that changes the material a graphic on its object draws with (masks).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>A component that may refuse a raycast hit on its object or below it.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>Something that clips the maskable graphics below it.</summary>
public interface IClipper
{
}
