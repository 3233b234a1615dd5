using System.Numerics;
using Quarn.Templates;
using Quarn.UI.Drawing;
using Quarn.UI.Layout;
using Quarn.UI.Masking;
using Quarn.UI.Typography;

namespace Quarn.UI.Widgets;

/// <summary>
/// A text graphic: laid out by <see cref="TextGenerator"/> over a font chain, with rich text,
/// wrapping and alignment. Its mesh has one quad per character of <see cref="Value"/> (markup
/// and spaces as degenerate quads); <see cref="CachedTextGenerator"/> holds the per-character
/// layout in pixels (canvas units times <see cref="PixelsPerUnit"/>).
/// </summary>
public partial class Text : MaskableGraphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    private Assets.Font? _fontAsset;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow;
    private bool _resizeTextForBestFit;
    private GlyphAtlas? _atlas;

    /// <summary>The text with its markup; null is stored as empty.</summary>
    public virtual string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value)
                return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font chain; none uses <see cref="FontAsset"/>, else <see cref="Typography.Font.Default"/>.</summary>
    [TemplateIgnore]
    public Font? Font
    {
        get => _font;
        set => SetAll(ref _font, value);
    }

    /// <summary>A font loaded as an asset (templates name it by package path); its missing glyphs come from the default chain.</summary>
    public Assets.Font? FontAsset
    {
        get => _fontAsset;
        set => SetAll(ref _fontAsset, value);
    }

    public int FontSize
    {
        get => _fontSize;
        set => SetAll(ref _fontSize, Math.Max(0, value));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => SetAll(ref _fontStyle, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetAll(ref _lineSpacing, value);
    }

    /// <summary>Whether markup tags are read (else drawn as typed).</summary>
    public bool SupportRichText
    {
        get => _supportRichText;
        set => SetAll(ref _supportRichText, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetAll(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetAll(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => SetAll(ref _verticalOverflow, value);
    }

    /// <summary>Kept for templates; text is never shrunk to fit.</summary>
    public bool ResizeTextForBestFit
    {
        get => _resizeTextForBestFit;
        set => _resizeTextForBestFit = value;
    }

    /// <summary>The generator of the drawn mesh: its vertices and per-character info match the last build.</summary>
    [TemplateIgnore]
    public TextGenerator CachedTextGenerator { get; } = new();

    /// <summary>A second generator for preferred sizes, so that measuring does not disturb the drawn layout.</summary>
    [TemplateIgnore]
    public TextGenerator CachedTextGeneratorForLayout { get; } = new();

    /// <summary>Pixels per canvas unit: the canvas scale factor.</summary>
    [TemplateIgnore]
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    public override object MainTexture => GlyphAtlas.Shared;

    [TemplateIgnore]
    public Font? ActiveFont => _font ?? (QuarnObject.IsAlive(_fontAsset) ? Typography.Font.FromAsset(_fontAsset) : Typography.Font.Default);

    public float MinWidth => 0;

    public float PreferredWidth
        => CachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight
        => CachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0))) / PixelsPerUnit;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>The pivot of an alignment: (0, 1) for upper left … (1, 0) for lower right.</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor)
    {
        int a = (int)anchor;
        return new Vector2((a % 3) * 0.5f, 1f - (a / 3) * 0.5f);
    }

    /// <summary>Settings for a rectangle of <paramref name="extents"/> canvas units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        float ppu = PixelsPerUnit;
        return new TextGenerationSettings
        {
            Font = ActiveFont,
            FontSize = _fontSize,
            FontStyle = _fontStyle,
            LineSpacing = _lineSpacing,
            RichText = _supportRichText,
            Alignment = _alignment,
            HorizontalOverflow = _horizontalOverflow,
            VerticalOverflow = _verticalOverflow,
            GenerationExtents = extents * ppu,
            Pivot = Transform is RectTransform rt ? rt.Pivot : new Vector2(0.5f, 0.5f),
            Color = Color,
            ScaleFactor = ppu,
            ResizeTextForBestFit = _resizeTextForBestFit,
        };
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var rect = RectTransform.Rect;
        var settings = GetGenerationSettings(rect.Size);
        CachedTextGenerator.Populate(_text, settings);
        var verts = CachedTextGenerator.Verts;
        float unitsPerPixel = 1f / settings.ScaleFactor;
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            mesh.AddQuad(Scale(verts[i], unitsPerPixel), Scale(verts[i + 1], unitsPerPixel), Scale(verts[i + 2], unitsPerPixel), Scale(verts[i + 3], unitsPerPixel));
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _atlas = GlyphAtlas.Shared;
        _atlas.Reset += OnAtlasReset;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_atlas != null)
            _atlas.Reset -= OnAtlasReset;
        _atlas = null;
    }

    private void OnAtlasReset()
    {
        CachedTextGenerator.Invalidate();
        SetVerticesDirty();
    }

    private static UIVertex Scale(UIVertex v, float f)
    {
        v.Position *= f;
        return v;
    }

    private void SetAll<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
