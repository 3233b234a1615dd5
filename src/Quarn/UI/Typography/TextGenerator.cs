using System.Numerics;
using Quarn.UI.Drawing;

namespace Quarn.UI.Typography;

/// <summary>
/// Lays out text: rich-text markup, kerning, wrapping, alignment and line spacing. Produces one quad
/// (four vertices) per character of the source string, markup included, where markup,
/// spaces and line breaks get degenerate quads, plus per-character cursor positions and
/// widths. Coordinates are pixels relative to the rectangle's pivot, y up. Besides the styling
/// tags, <c>&lt;a href=target&gt;</c> … <c>&lt;/a&gt;</c> is read as markup that draws nothing,
/// so that the text's owner can make the span a link.
/// </summary>
public sealed partial class TextGenerator
{
    private const float ItalicShear = 0.2f;

    // Glyphs larger than this (pixels) are drawn at this size: the atlas has room for few of them.
    private const int MaxPixelSize = 512;

    // A line as wide as the box but for float rounding (pixels) still fits on it.
    private const float WrapTolerance = 0.01f;

    // Half a pixel: a truncated text keeps a line that overhangs the box by less than that.
    private const float OverhangTolerance = 0.5f;

    private Item[] _items = new Item[64];
    private readonly List<(int Start, int End)> _lineRanges = new();
    private readonly Dictionary<(int FontId, int Size), (float Ascent, float Descent, float LineHeight)> _metrics = new();
    private readonly List<Color32> _colorStack = new();
    private readonly List<int> _sizeStack = new();
    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastGeneration = -1;

    public List<UIVertex> Verts { get; } = new();

    /// <summary>One entry per character of the text, indexed like the string.</summary>
    public List<CharInfo> Characters { get; } = new();

    public List<LineInfo> Lines { get; } = new();

    /// <summary>Characters drawn with a visible quad (glyphs and placeholders).</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>Bounds of the laid-out text in pixels.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>Width of the widest line in pixels.</summary>
    public float MaxLineWidth { get; private set; }

    /// <summary>Height of all lines in pixels.</summary>
    public float TotalHeight { get; private set; }

    /// <summary>Forces the next <see cref="Populate"/> to lay out again.</summary>
    public void Invalidate() => _lastText = null;

    /// <summary>Lays the text out unless the same text and settings were laid out last time.</summary>
    public bool Populate(string? text, in TextGenerationSettings settings)
    {
        text ??= string.Empty;
        var atlas = GlyphAtlas.Shared;
        if (ReferenceEquals(text, _lastText) && settings == _lastSettings && atlas.Generation == _lastGeneration)
            return true;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int generation = atlas.Generation;
            Layout(text, settings, atlas);
            // A full atlas is cleared while rasterising; glyphs placed before that are void.
            if (atlas.Generation == generation)
                break;
        }
        _lastText = text;
        _lastSettings = settings;
        _lastGeneration = atlas.Generation;
        return settings.Font != null;
    }

    /// <summary>Width the text needs on one line per paragraph, in pixels.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings);
        return MaxLineWidth;
    }

    /// <summary>Height the text needs at the settings' width, in pixels.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings);
        return TotalHeight;
    }

    private void Layout(string text, in TextGenerationSettings s, GlyphAtlas atlas)
    {
        Verts.Clear();
        Characters.Clear();
        Lines.Clear();
        _lineRanges.Clear();
        CharacterCountVisible = 0;
        MaxLineWidth = 0;
        TotalHeight = 0;
        if (_items.Length < text.Length)
            _items = new Item[Math.Max(text.Length, _items.Length * 2)];
        float scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        if (s.Font == null)
        {
            for (int i = 0; i < text.Length; i++)
            {
                Characters.Add(default);
                AddDegenerate(Vector2.Zero);
            }
            RectExtents = default;
            return;
        }
        Parse(text, s, scale, atlas);
        BreakLines(text.Length, s);
        Place(text.Length, s, scale);
    }

    private void AddDegenerate(Vector2 at)
    {
        var v = new UIVertex(new Vector3(at, 0), default, Vector2.Zero);
        Verts.Add(v);
        Verts.Add(v);
        Verts.Add(v);
        Verts.Add(v);
    }

    private (float Ascent, float Descent, float LineHeight) Metrics(Font font, int size)
    {
        if (!_metrics.TryGetValue((font.Id, size), out var m))
        {
            font.GetLineMetrics(size, out float a, out float d, out float h);
            m = (a, d, h);
            _metrics[(font.Id, size)] = m;
        }
        return m;
    }

    private static bool IsCjk(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;

    private enum Kind : byte
    {
        Markup,
        Glyph,
        Space,
        Newline,
        Quad,
    }

    private struct Item
    {
        public Kind Kind;
        public bool Bold, Italic, Cjk;
        public int PixelSize;
        public float Advance;

        // Kerning against the glyph before, applied in front of this one unless it starts a line.
        public float Kern;
        public float Width, Height;
        public Color32 Color;
        public Font Font;
        public AtlasGlyph Glyph;
    }
}
