using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Quarn.UI.Typography;

/// <summary>
/// A TrueType or OpenType font. Glyphs missing from it are looked up in <see cref="Fallback"/>,
/// so a Latin font followed by a CJK font forms one chain.
/// </summary>
public sealed partial class Font
{
    private static readonly StbTrueTypeSharpLoader s_loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings { KernelWidth = 0, KernelHeight = 0 });
    private static int s_nextId;

    private readonly IFontSource _source;
    private readonly Dictionary<int, int> _glyphIds = new();

    // The rasteriser sizes fonts by ascent minus descent; sizes here are em sizes, as in
    // typesetting, so every call scales by this font's (ascent - descent) / units-per-em.
    private readonly float _emToSource;

    private Font(string name, IFontSource source, byte[] data)
    {
        Name = name;
        _source = source;
        _emToSource = FontTables.EmToPixelHeight(data);
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; }

    /// <summary>The next font of the chain, asked for glyphs this one lacks.</summary>
    public Font? Fallback { get; set; }

    internal int Id { get; }

    /// <summary>Reads a TTF or OTF file's bytes. Collections (TTC) are not supported.</summary>
    public static Font FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Font(name, s_loader.Load(data), data);
    }

    public static Font FromFile(string path) => FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>Finds the font that draws a code point: this one or the first fallback that has it.</summary>
    internal bool TryResolve(int codepoint, out Font font, out int glyphId)
    {
        for (Font? f = this; f != null; f = f.Fallback)
        {
            if (f.TryGetGlyphId(codepoint, out glyphId))
            {
                font = f;
                return true;
            }
        }
        font = this;
        glyphId = 0;
        return false;
    }

    private bool TryGetGlyphId(int codepoint, out int glyphId)
    {
        // Fonts are shared by engines on several threads (tests); the lookup cache is locked.
        lock (_glyphIds)
        {
            if (!_glyphIds.TryGetValue(codepoint, out glyphId))
            {
                glyphId = _source.GetGlyphId(codepoint) ?? -1;
                _glyphIds[codepoint] = glyphId;
            }
        }
        return glyphId >= 0;
    }

    /// <summary>Ascent above and descent below the baseline and the line height, in pixels at a size.</summary>
    internal void GetLineMetrics(float size, out float ascent, out float descent, out float lineHeight)
    {
        _source.GetMetricsForSize(size * _emToSource, out int a, out int d, out int h);
        ascent = a;
        descent = d;
        lineHeight = h;
    }

    internal void GetGlyphMetrics(int glyphId, float size, out int advance, out int x0, out int y0, out int x1, out int y1)
        => _source.GetGlyphMetrics(glyphId, size * _emToSource, out advance, out x0, out y0, out x1, out y1);

    internal void Rasterize(int glyphId, float size, byte[] buffer, int start, int width, int height, int stride)
        => _source.RasterizeGlyphBitmap(glyphId, size * _emToSource, buffer, start, width, height, stride);

    internal int GetKerning(int previousGlyph, int glyph, float size) => _source.GetGlyphKernAdvance(previousGlyph, glyph, size * _emToSource);
}
