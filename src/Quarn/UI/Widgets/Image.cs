/*
 * Holds a sprite and its drawing options, reports layout sizes derived from the sprite, and builds
 * the mesh through ImageMesh. Most option setters go through SetAndDirty, which marks the vertices
 * dirty when the value really changed; OnPopulateMesh then rebuilds the mesh from the current
 * fields. Sprite access is guarded by QuarnObject.IsAlive, and without a live sprite the image is
 * a rectangle using the white texture.
 */
using Quarn.Assets;
using Quarn.Templates;
using Quarn.UI.Drawing;
using Quarn.UI.Layout;
using Quarn.UI.Masking;
using System.Numerics;

namespace Quarn.UI.Widgets;

/// <summary>A sprite drawn simple, nine-sliced or partly filled.</summary>
public class Image : MaskableGraphic, ILayoutElement
{
    // The canvas's reference density: a sprite of 100 pixels per unit shows one texel per canvas unit.
    private const float ReferencePixelsPerUnit = 100f;

    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private FillOrigin _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value)
                return;
            _sprite = value;
            // A new sprite can change the texture and the preferred size as well as the vertices,
            // so more than the mesh is marked dirty.
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set => SetAndDirty(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetAndDirty(ref _fillMethod, value);
    }

    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set => SetAndDirty(ref _fillOrigin, value);
    }

    /// <summary>The shown part of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Clamped before the comparison, so setting 1.5 on a full image changes nothing and
        // triggers no rebuild.
        set => SetAndDirty(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetAndDirty(ref _fillClockwise, value);
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => SetAndDirty(ref _fillCenter, value);
    }

    /// <summary>A simple image keeps the sprite's aspect ratio inside its rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetAndDirty(ref _preserveAspect, value);
    }

    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override object MainTexture => QuarnObject.IsAlive(_sprite) ? _sprite.Texture : UITextures.White;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the reference 100.</summary>
    [TemplateIgnore]
    public float PixelsPerUnit => (QuarnObject.IsAlive(_sprite) ? _sprite.PixelsPerUnit / ReferencePixelsPerUnit : 1f) * PixelsPerUnitMultiplier;

    [TemplateIgnore]
    public bool HasBorder => QuarnObject.IsAlive(_sprite) && _sprite.Border != Vector4.Zero;

    /// <summary>
    /// Left plus right border, the least width that shows both unshrunk: borders of 10 and 10
    /// pixels at PixelsPerUnit 2 need 10 units. HasBorder already implies a live sprite.
    /// </summary>
    public float MinWidth => _type == ImageType.Sliced && HasBorder ? (_sprite!.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0;

    /// <summary>
    /// A sliced sprite asks for no more than its borders, since its centre stretches; other types
    /// ask for the sprite's own width.
    /// </summary>
    public float PreferredWidth => QuarnObject.IsAlive(_sprite) ? (_type == ImageType.Sliced ? MinWidth : _sprite.Rect.Width / PixelsPerUnit) : 0;

    public float FlexibleWidth => -1;

    public float MinHeight => _type == ImageType.Sliced && HasBorder ? (_sprite!.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0;

    /// <summary>
    /// Follows the same rule as the width, with the bottom (Y) and top (W) borders.
    /// </summary>
    public float PreferredHeight => QuarnObject.IsAlive(_sprite) ? (_type == ImageType.Sliced ? MinHeight : _sprite.Rect.Height / PixelsPerUnit) : 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (!QuarnObject.IsAlive(_sprite))
            return;
        var rt = RectTransform;
        // Both anchors are brought to one point first, so that SizeDelta is the size itself and
        // not an addition to a stretched parent span.
        rt.AnchorMax = rt.AnchorMin;
        // A 64×32 sprite at PixelsPerUnit 2 becomes 32×16 units.
        rt.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) / PixelsPerUnit;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var rect = RectTransform.Rect;
        var color = Color.ToColor32();
        bool hasSprite = QuarnObject.IsAlive(_sprite);
        var uv = hasSprite ? UITextures.OuterUv(_sprite!) : new Vector4(0, 0, 1, 1);
        switch (_type)
        {
            // A sliced image without a border fails this guard and is drawn by the default case,
            // where PreserveAspect applies as well.
            case ImageType.Sliced when HasBorder:
                ImageMesh.Sliced(mesh, rect, uv, UITextures.InnerUv(_sprite!), _sprite!.Border / PixelsPerUnit, color, _fillCenter);
                break;
            case ImageType.Filled:
                ImageMesh.Filled(mesh, rect, uv, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise, color);
                break;
            default:
                ImageMesh.Simple(mesh, _preserveAspect && hasSprite ? FitAspect(rect, _sprite!.Rect) : rect, uv, color);
                break;
        }
    }

    /// <summary>
    /// Returns the largest rectangle with the sprite's aspect ratio that fits in rect, centred on
    /// the axis with room to spare.
    /// </summary>
    private static Rect FitAspect(Rect rect, Rect sprite)
    {
        // Empty sizes would make a ratio zero or divide by zero, so the rectangle is used as it
        // is.
        if (sprite.Width <= 0 || sprite.Height <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return rect;
        float spriteRatio = sprite.Width / sprite.Height;
        float rectRatio = rect.Width / rect.Height;
        // The sprite is relatively wider, so width limits: 200×100 in a 100×100 rectangle gives h
        // = 50, with 25 free above and below.
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Center.Y - h / 2, rect.Width, h);
        }
        // Height limits: a 50×100 sprite in 100×100 gives w = 50, with 25 free on each side.
        float w = rect.Height * spriteRatio;
        return new Rect(rect.Center.X - w / 2, rect.Y, w, rect.Height);
    }

    /// <summary>
    /// Skipping equal values means that code assigning the same value every frame causes no mesh
    /// rebuild.
    /// </summary>
    private void SetAndDirty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
