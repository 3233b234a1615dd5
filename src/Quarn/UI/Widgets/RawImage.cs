/*
 * Draws one textured quad over the rectangle. The setters only store a value and mark what depends
 * on it dirty; OnPopulateMesh and MainTexture then supply the geometry and the texture.
 */
using Quarn.Assets;
using Quarn.UI.Drawing;
using Quarn.UI.Masking;
using System.Numerics;

namespace Quarn.UI.Widgets;

/// <summary>A texture drawn over the rectangle through a texture-coordinate rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value)
                return;
            _texture = value;
            SetVerticesDirty();
            // The texture is part of the material, while UvRect affects only the vertices and so
            // skips this.
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
                return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Without a live texture the quad is drawn white, tinted by Color.
    /// </summary>
    public override object MainTexture => QuarnObject.IsAlive(_texture) ? _texture : UITextures.White;

    public void SetNativeSize()
    {
        if (!QuarnObject.IsAlive(_texture))
            return;
        var rt = RectTransform;
        // With both anchors at one point, SizeDelta is the full size rather than an addition to
        // the anchor spread.
        rt.AnchorMax = rt.AnchorMin;
        // Only the shown part counts: a 256 by 128 texture with a UvRect 0.5 wide and 1 high gives
        // 128 by 128.
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var r = RectTransform.Rect;
        mesh.AddRect(r.Min, r.Max, _uvRect.Min, _uvRect.Max, Color.ToColor32());
    }
}
