using Quarn.UI.Typography;

namespace Quarn.UI.Drawing;

/// <summary>One draw call: a run of triangles sharing texture, material and clip.</summary>
public struct DrawBatch
{
    /// <summary>A <see cref="Assets.Texture2D"/> or the <see cref="GlyphAtlas"/>.</summary>
    public object Texture;
    public Material Material;

    /// <summary>Scissor rectangle in screen pixels (origin bottom-left); null draws unclipped.</summary>
    public Rect? Clip;
    public int IndexStart;
    public int IndexCount;
}
