/*
 * Turns the source string into one Item per UTF-16 code unit, filling _items before Layout breaks
 * and places the lines. Parse walks the string once, asks TryParseTag at a '<' in rich text, and
 * keeps the running style in locals plus the colour and size stacks, which TryParseTag reads to
 * reject an unmatched closing tag. Layout must first have grown _items to the text's length and
 * checked that the font is not null.
 */
using System.Globalization;

namespace Quarn.UI.Typography;

public sealed partial class TextGenerator
{
    private void Parse(string text, in TextGenerationSettings s, float scale, GlyphAtlas atlas)
    {
        Font font = s.Font!;
        _colorStack.Clear();
        _sizeStack.Clear();
        Color32 color = s.Color.ToColor32();
        int size = Math.Max(1, s.FontSize);
        // Counters, not flags, so that tags nest: in <b><b>x</b>y</b> the y is still bold. Bold or
        // italic from the settings counts as one open level.
        int bold = (s.FontStyle & FontStyle.Bold) != 0 ? 1 : 0;
        int italic = (s.FontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        int link = 0;
        // The last glyph, for kerning: pairs kern only within one font at one size.
        Font? kernFont = null;
        int kernGlyph = 0, kernSize = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            ref Item item = ref _items[i];
            // A closing tag with nothing open fails here or in TryParseTag; its '<' then falls
            // through and is drawn like any other character.
            if (c == '<' && s.RichText && TryParseTag(text, i, size, out var tag)
                && !(tag.Type == TagType.BoldEnd && bold == 0) && !(tag.Type == TagType.ItalicEnd && italic == 0)
                && !(tag.Type == TagType.LinkEnd && link == 0))
            {
                // Each character of the tag gets an item, which keeps _items aligned with string
                // indexes and wipes what an earlier layout left in the reused array.
                for (int k = i; k < i + tag.Length; k++)
                    _items[k] = new Item { Kind = Kind.Markup, Font = font, Color = color };
                switch (tag.Type)
                {
                    case TagType.Bold: bold++; break;
                    case TagType.BoldEnd: bold--; break;
                    case TagType.Italic: italic++; break;
                    case TagType.ItalicEnd: italic--; break;
                    case TagType.Link: link++; break;
                    case TagType.LinkEnd: link--; break;
                    case TagType.Color: _colorStack.Add(color); color = tag.Color; break;
                    // The stack cannot be empty here: TryParseTag accepts this tag only while a
                    // colour is open. The same holds for the size stack.
                    case TagType.ColorEnd: color = _colorStack[^1]; _colorStack.RemoveAt(_colorStack.Count - 1); break;
                    case TagType.Size: _sizeStack.Add(size); size = tag.Size; break;
                    case TagType.SizeEnd: size = _sizeStack[^1]; _sizeStack.RemoveAt(_sizeStack.Count - 1); break;
                    case TagType.Quad:
                        // The whole tag draws as one placeholder quad at its first character.
                        item.Kind = Kind.Quad;
                        // item still refers to the tag's first slot, so the slots after it stay
                        // plain markup.
                        item.Width = tag.QuadWidth * scale;
                        item.Height = tag.Size * scale;
                        item.Advance = item.Width;
                        item.PixelSize = PixelSize(tag.Size, scale);
                        kernFont = null;
                        break;
                }
                i += tag.Length;
                continue;
            }
            int pixelSize = PixelSize(size, scale);
            // Assigning a whole new Item also resets Kern and Glyph from the previous layout.
            item = new Item { Font = font, Color = color, PixelSize = pixelSize, Bold = bold > 0, Italic = italic > 0 };
            if (c == '\n')
            {
                item.Kind = Kind.Newline;
                kernFont = null;
                i++;
                continue;
            }
            // A low surrogate was already drawn with the high one before it, so its slot takes no
            // width. The kerning state is left alone, so a pair still kerns across it.
            if (c == '\r' || char.IsLowSurrogate(c))
            {
                item.Kind = Kind.Markup;
                i++;
                continue;
            }
            int cp = c;
            // Only i + 1 is read, not consumed; the next pass gives the low surrogate its own
            // slot.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(c, text[i + 1]);
            if (!font.TryResolve(cp, out var glyphFont, out int glyphId))
                glyphId = 0;
            item.Font = glyphFont;
            // This call may clear a full atlas, which voids glyphs fetched earlier in the loop;
            // Populate notices the new generation and lays out again.
            item.Glyph = atlas.GetGlyph(glyphFont, glyphId, pixelSize, item.Bold);
            item.Advance = item.Glyph.Advance;
            if (ReferenceEquals(kernFont, glyphFont) && kernSize == pixelSize)
                item.Kern = glyphFont.GetKerning(kernGlyph, glyphId, pixelSize);
            kernFont = glyphFont;
            kernGlyph = glyphId;
            kernSize = pixelSize;
            // Spaces keep the advance and kerning set above; only their kind differs.
            item.Kind = c is ' ' or '\t' or '\u3000' ? Kind.Space : Kind.Glyph;
            item.Cjk = IsCjk(cp);
            i++;
        }
    }

    /// <summary>
    /// MathF.Round takes halves to the even number: size 13 at scale 1.5 is 19.5 and gives 20, size
    /// 15 is 22.5 and gives 22.
    /// </summary>
    private static int PixelSize(int size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, MaxPixelSize);

    private enum TagType : byte
    {
        Bold,
        BoldEnd,
        Italic,
        ItalicEnd,
        Link,
        LinkEnd,
        Color,
        ColorEnd,
        Size,
        SizeEnd,
        Quad,
    }

    private struct Tag
    {
        public TagType Type;
        /// <summary>
        /// Characters from '&lt;' to '&gt;' inclusive, so "&lt;b&gt;" has 3; Parse advances by
        /// this.
        /// </summary>
        public int Length;
        public Color32 Color;
        /// <summary>
        /// Unscaled font size for a size tag, unscaled height for a quad.
        /// </summary>
        public int Size;
        public float QuadWidth;
    }

    /// <summary>Recognises a tag at <paramref name="start"/>; anything else, including a stray closing tag, is literal text.</summary>
    private bool TryParseTag(string text, int start, int currentSize, out Tag tag)
    {
        tag = default;
        int close = text.IndexOf('>', start + 1);
        if (close < 0)
            return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        tag.Length = close - start + 1;
        // Matching is exact and case-sensitive: "<B>" or "<b >" is not a tag.
        switch (body)
        {
            case "b": tag.Type = TagType.Bold; return true;
            case "i": tag.Type = TagType.Italic; return true;
            case "/b": tag.Type = TagType.BoldEnd; return true;
            case "/i": tag.Type = TagType.ItalicEnd; return true;
            case "/color": tag.Type = TagType.ColorEnd; return _colorStack.Count > 0;
            case "/size": tag.Type = TagType.SizeEnd; return _sizeStack.Count > 0;
            case "/a": tag.Type = TagType.LinkEnd; return true;
        }
        // A link only marks a span for the text's owner (hit boxes); a target with white
        // space is not a link and stays visible, as a mistyped tag should.
        if (body.StartsWith("a href="))
        {
            tag.Type = TagType.Link;
            var target = body[7..];
            return target.Length > 0 && !HasWhiteSpace(target);
        }
        if (body.StartsWith("color="))
        {
            tag.Type = TagType.Color;
            return HtmlColor.TryParse(Unquote(body[6..]), out tag.Color);
        }
        if (body.StartsWith("size="))
        {
            tag.Type = TagType.Size;
            // Zero, negative or unreadable sizes make the whole tag literal text.
            return int.TryParse(Unquote(body[5..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out tag.Size) && tag.Size > 0;
        }
        // The closing slash is required: "<quad/>" is a square of the current size, "<quad>" is
        // literal text.
        if (body.StartsWith("quad") && body.Length > 4 && (body[4] == ' ' || body[4] == '/') && body[^1] == '/')
        {
            tag.Type = TagType.Quad;
            tag.Size = currentSize;
            float width = 1f;
            foreach (var range in body[4..^1].Split(' '))
            {
                var token = body[4..^1][range];
                int eq = token.IndexOf('=');
                // Skips the empty pieces that repeated spaces produce and tokens without a key.
                if (eq <= 0)
                    continue;
                var key = token[..eq];
                var value = Unquote(token[(eq + 1)..]);
                if (key.SequenceEqual("size") && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int sz) && sz > 0)
                    tag.Size = sz;
                else if (key.SequenceEqual("width") && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float w) && w >= 0)
                    width = w;
            }
            // Computed after the loop so that size and width may come in either order: size=20
            // width=1.5 gives 30.
            tag.QuadWidth = tag.Size * width;
            return true;
        }
        return false;
    }

    private static bool HasWhiteSpace(ReadOnlySpan<char> v)
    {
        foreach (char c in v)
        {
            if (char.IsWhiteSpace(c))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The length check keeps a lone quote from being sliced as if it were a pair; mismatched
    /// quotes stay in the value.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
