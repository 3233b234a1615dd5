namespace Quarn.UI.Typography;

/// <summary>
/// One alpha texture shared by every font and size, so that all texts of a canvas batch into
/// one draw call. Glyphs are packed on shelves; when the atlas is full it is cleared and
/// <see cref="Reset"/> tells the texts to rebuild.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;

    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = new();
    private byte[] _scratch = new byte[64 * 64];
    private int _shelfX, _shelfY, _shelfHeight;

    public GlyphAtlas(int size = 2048)
    {
        Size = size;
        Pixels = new byte[size * size];
        Clear();
    }

    [ThreadStatic]
    private static GlyphAtlas? t_shared;

    /// <summary>The atlas every text of this thread's engine uses.</summary>
    public static GlyphAtlas Shared => t_shared ??= new GlyphAtlas();

    public int Size { get; }

    /// <summary>Coverage, one byte per pixel, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Grows whenever pixels change; drawing uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>Grows when the atlas was cleared; glyph rectangles of older generations are void.</summary>
    public int Generation { get; private set; }

    /// <summary>Rows [DirtyTop, DirtyBottom) changed since <see cref="TakeDirtyRows"/> was last called.</summary>
    public int DirtyTop { get; private set; }

    public int DirtyBottom { get; private set; }

    /// <summary>Texture coordinates of an always transparent pixel, for placeholders.</summary>
    public System.Numerics.Vector2 TransparentUv => new(0.5f / Size, 0.5f / Size);

    /// <summary>Raised after the atlas was cleared for lack of room.</summary>
    public event Action? Reset;

    public int GlyphCount => _glyphs.Count;

    internal AtlasGlyph GetGlyph(Font font, int glyphId, int pixelSize, bool bold)
    {
        var key = new GlyphKey(font.Id, glyphId, pixelSize, bold);
        if (_glyphs.TryGetValue(key, out var glyph))
            return glyph;
        glyph = Rasterize(font, glyphId, pixelSize, bold);
        _glyphs.Add(key, glyph);
        return glyph;
    }

    /// <summary>Returns the changed rows and forgets them.</summary>
    public (int Top, int Bottom) TakeDirtyRows()
    {
        var rows = (DirtyTop, DirtyBottom);
        DirtyTop = Size;
        DirtyBottom = 0;
        return rows;
    }

    private AtlasGlyph Rasterize(Font font, int glyphId, int pixelSize, bool bold)
    {
        font.GetGlyphMetrics(glyphId, pixelSize, out int advance, out int x0, out int y0, out int x1, out int y1);
        int gw = x1 - x0, gh = y1 - y0;
        var glyph = new AtlasGlyph { Advance = advance + (bold ? 1 : 0), X0 = x0, Y0 = y0, X1 = x1 + (bold ? 1 : 0), Y1 = y1 };
        if (gw <= 0 || gh <= 0)
            return glyph;
        int w = gw + (bold ? 1 : 0);
        if (!TryPlace(w, gh, out int px, out int py))
        {
            Clear();
            Generation++;
            Reset?.Invoke();
            if (!TryPlace(w, gh, out px, out py))
                return glyph;
        }
        if (_scratch.Length < gw * gh)
            _scratch = new byte[gw * gh * 2];
        Array.Clear(_scratch, 0, gw * gh);
        font.Rasterize(glyphId, pixelSize, _scratch, 0, gw, gh, gw);
        for (int row = 0; row < gh; row++)
        {
            int dst = (py + row) * Size + px;
            for (int col = 0; col < gw; col++)
            {
                byte v = _scratch[row * gw + col];
                // A one-pixel horizontal smear is the poor man's bold; it keeps one quad per character.
                if (bold)
                    Pixels[dst + col + 1] = Math.Max(Pixels[dst + col + 1], v);
                Pixels[dst + col] = Math.Max(Pixels[dst + col], v);
            }
        }
        glyph.U0 = (float)px / Size;
        glyph.V0 = (float)py / Size;
        glyph.U1 = (float)(px + w) / Size;
        glyph.V1 = (float)(py + gh) / Size;
        glyph.HasPixels = true;
        MarkDirty(py, py + gh);
        return glyph;
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        if (_shelfX + w + Padding > Size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > Size || w + 2 * Padding > Size)
        {
            x = y = 0;
            return false;
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void Clear()
    {
        Array.Clear(Pixels);
        _glyphs.Clear();
        // The first shelf starts below a transparent row that placeholders sample.
        _shelfX = Padding;
        _shelfY = 2;
        _shelfHeight = 0;
        MarkDirty(0, Size);
    }

    private void MarkDirty(int top, int bottom)
    {
        DirtyTop = Math.Min(DirtyTop, top);
        DirtyBottom = Math.Max(DirtyBottom, bottom);
        Version++;
    }

    private readonly record struct GlyphKey(int FontId, int GlyphId, int PixelSize, bool Bold);
}

/// <summary>Placement of a rasterised glyph: metrics in pixels (y down from the baseline) and atlas coordinates.</summary>
internal struct AtlasGlyph
{
    public int Advance, X0, Y0, X1, Y1;
    public float U0, V0, U1, V1;
    public bool HasPixels;
}
