namespace Quarn.UI.Drawing;

/// <summary>A component that rewrites a graphic's mesh after the graphic built it (gradients, outlines, emoji).</summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshBuilder mesh);
}
