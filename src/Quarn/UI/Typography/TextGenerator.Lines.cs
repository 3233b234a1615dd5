/*
 * Lays out the prepared items in two steps that share _items and _lineRanges. BreakLines splits
 * the items into half-open ranges, one per line, and must run before Place. Place measures those
 * ranges, aligns the block in the rectangle and appends to Lines, Characters and Verts, also
 * updating the total height, widest line and bounds. Both steps measure the pen with the same
 * kerning rule, so widths agree between breaking and drawing.
 */
using System.Numerics;
using Quarn.UI.Drawing;

namespace Quarn.UI.Typography;

public sealed partial class TextGenerator
{
    /// <summary>
    /// Breaks greedily in one pass. The final range is added even when empty, so no items give one
    /// line (0, 0) and a trailing newline gives an empty last line.
    /// </summary>
    private void BreakLines(int count, in TextGenerationSettings s)
    {
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float width = s.GenerationExtents.X;
        // lastBreak is the index just after the latest break opportunity on this line, or -1 when
        // there is none.
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        bool first = true;
        for (int i = 0; i < count; i++)
        {
            ref Item item = ref _items[i];
            if (item.Kind == Kind.Newline)
            {
                // The newline stays in the line it ends, so the ranges cover the items without
                // gaps.
                _lineRanges.Add((lineStart, i + 1));
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                first = true;
                continue;
            }
            if (item.Kind == Kind.Markup)
                continue;
            bool visible = item.Kind is Kind.Glyph or Kind.Quad;
            float kern = first ? 0 : item.Kern;
            // Spaces never trigger a wrap and may hang past the edge. Requiring x > 0 lets an item
            // wider than the rectangle stay on its line instead of producing empty ones.
            if (wrap && visible && x > 0 && x + kern + item.Advance > width + WrapTolerance)
            {
                // A CJK item may itself start the new line; other items go back to the last break,
                // or split the word when there is none. In "ab cd" overflowing at "d" (index 4),
                // lastBreak is 3, so the line is (0, 3) and "c" moves down.
                int next = !item.Cjk && lastBreak > lineStart ? lastBreak : i;
                _lineRanges.Add((lineStart, next));
                lineStart = next;
                lastBreak = -1;
                x = 0;
                first = true;
                // Items carried over are measured again, since the first of them now loses its
                // kerning.
                for (int k = next; k < i; k++)
                    x += Step(ref _items[k], ref first);
                kern = first ? 0 : item.Kern;
            }
            x += kern + item.Advance;
            first = false;
            if (item.Kind == Kind.Space || item.Cjk)
                lastBreak = i + 1;
        }
        _lineRanges.Add((lineStart, count));
    }

    /// <summary>How far an item moves the pen; kerning does not apply to the first item of a line.</summary>
    private static float Step(ref Item item, ref bool first)
    {
        // Markup leaves first untouched, so a tag at the start of a line does not make the next
        // glyph count as second.
        if (item.Kind is Kind.Markup or Kind.Newline)
            return 0;
        float step = first ? item.Advance : item.Kern + item.Advance;
        first = false;
        return step;
    }

    /// <summary>
    /// Needs a non-null font and Lines empty on entry, because Lines[l] is paired with
    /// _lineRanges[l]. The first pass finds heights; the second positions items and emits their
    /// geometry.
    /// </summary>
    private void Place(int count, in TextGenerationSettings s, float scale)
    {
        Font font = s.Font!;
        int defaultSize = PixelSize(Math.Max(1, s.FontSize), scale);
        // Zero, the value in a default settings struct, means normal spacing; used as is, it would
        // stack the lines on one another.
        float spacing = s.LineSpacing == 0 ? 1f : s.LineSpacing;

        // Heights first: vertical alignment needs the total.
        float total = 0;
        for (int l = 0; l < _lineRanges.Count; l++)
        {
            var (start, end) = _lineRanges[l];
            float ascent = 0, descent = 0, height = 0;
            bool any = false;
            for (int i = start; i < end; i++)
            {
                ref Item item = ref _items[i];
                if (item.Kind == Kind.Markup)
                    continue;
                any = true;
                if (item.Kind == Kind.Quad)
                {
                    // A quad stands on the baseline, so it raises the ascent and leaves the
                    // descent alone.
                    ascent = Math.Max(ascent, item.Height);
                    height = Math.Max(height, item.Height);
                    continue;
                }
                var m = Metrics(font, item.PixelSize);
                ascent = Math.Max(ascent, m.Ascent);
                // Descents are negative below the baseline, so the minimum is the deepest and
                // ascent - descent is the full extent.
                descent = Math.Min(descent, m.Descent);
                height = Math.Max(height, m.LineHeight);
            }
            // Empty or markup-only lines take the default size's metrics. A line holding just a
            // newline does not come here; it uses that item's own size.
            if (!any)
            {
                var m = Metrics(font, defaultSize);
                ascent = m.Ascent;
                height = m.LineHeight;
            }
            height = Math.Max(height, ascent - descent);
            Lines.Add(new LineInfo { StartCharIdx = start, Height = height, TopY = ascent });
            // Spacing applies between lines and not after the last: three lines of 20 at spacing
            // 1.5 total 30 + 30 + 20 = 80.
            total += l < _lineRanges.Count - 1 ? height * spacing : height;
        }
        TotalHeight = total;

        Vector2 extents = s.GenerationExtents;
        // The origin is the pivot and y points up: a width of 200 with pivot 0.5 starts at -100.
        float xMin = -s.Pivot.X * extents.X;
        float yMax = (1 - s.Pivot.Y) * extents.Y;
        int anchor = (int)s.Alignment;
        // Alignment values are read as rows of three: 5 gives column 2, factor 1 (right), and row
        // 1, factor 0.5 (middle).
        float hAlign = (anchor % 3) * 0.5f;
        float vAlign = (anchor / 3) * 0.5f;
        // With height 100, total 80 and middle alignment, the text starts 10 below the upper edge.
        // Text taller than the rectangle makes the difference negative and rises above it.
        float top = yMax - vAlign * (extents.Y - total);
        bool truncate = s.VerticalOverflow == VerticalWrapMode.Truncate;

        float boundsMinX = float.MaxValue, boundsMaxX = float.MinValue, boundsMinY = float.MaxValue, boundsMaxY = float.MinValue;
        float offset = 0;
        var uvNone = GlyphAtlas.Shared.TransparentUv;
        for (int l = 0; l < _lineRanges.Count; l++)
        {
            var (start, end) = _lineRanges[l];
            var line = Lines[l];
            float lineTop = top - offset;
            // The first line is kept even if too tall. Hidden lines still add their Characters
            // entries, so character indices stay aligned with the items.
            bool hidden = truncate && l > 0 && offset + line.Height > extents.Y + OverhangTolerance;
            float baseline = lineTop - line.TopY;
            float lineWidth = 0, run = 0;
            bool first = true;
            for (int i = start; i < end; i++)
            {
                ref Item item = ref _items[i];
                run += Step(ref item, ref first);
                // The width is taken at visible items only, so trailing spaces do not shift
                // centred or right-aligned text.
                if (item.Kind is Kind.Glyph or Kind.Quad)
                    lineWidth = run;
            }
            MaxLineWidth = Math.Max(MaxLineWidth, lineWidth);
            float x = xMin + hAlign * (extents.X - lineWidth);
            Lines[l] = line with { TopY = lineTop };
            first = true;
            for (int i = start; i < end; i++)
            {
                ref Item item = ref _items[i];
                bool advances = item.Kind is Kind.Glyph or Kind.Space or Kind.Quad;
                if (advances)
                {
                    if (!first)
                        x += item.Kern;
                    first = false;
                }
                Characters.Add(new CharInfo { CursorPos = new Vector2(x, lineTop), CharWidth = advances ? item.Advance : 0 });
                bool drawn = !hidden && (item.Kind == Kind.Quad || (item.Kind == Kind.Glyph && item.Glyph.HasPixels));
                if (!drawn)
                {
                    AddDegenerate(new Vector2(x, baseline));
                }
                else
                {
                    float left, right, yTop, yBottom;
                    Vector2 uvMin, uvMax;
                    if (item.Kind == Kind.Quad)
                    {
                        left = x;
                        right = x + item.Width;
                        yBottom = baseline;
                        yTop = baseline + item.Height;
                        // The placeholder quad samples a transparent pixel, so it reserves its
                        // space and vertices without showing anything.
                        uvMin = uvMax = uvNone;
                    }
                    else
                    {
                        left = x + item.Glyph.X0;
                        right = x + item.Glyph.X1;
                        // Glyph offsets count down from the baseline, hence the subtraction: Y0 of
                        // -15 puts the top 15 above it.
                        yTop = baseline - item.Glyph.Y0;
                        yBottom = baseline - item.Glyph.Y1;
                        uvMin = new Vector2(item.Glyph.U0, item.Glyph.V0);
                        uvMax = new Vector2(item.Glyph.U1, item.Glyph.V1);
                    }
                    // The shift grows with distance from the baseline, so points on the baseline
                    // stay put and the slant continues below it.
                    float shearTop = item.Italic ? (yTop - baseline) * ItalicShear : 0;
                    float shearBottom = item.Italic ? (yBottom - baseline) * ItalicShear : 0;
                    var c = item.Color;
                    // Corners go top left, top right, bottom right, bottom left, with the smaller
                    // V at the top.
                    Verts.Add(new UIVertex(new Vector3(left + shearTop, yTop, 0), c, new Vector2(uvMin.X, uvMin.Y)));
                    Verts.Add(new UIVertex(new Vector3(right + shearTop, yTop, 0), c, new Vector2(uvMax.X, uvMin.Y)));
                    Verts.Add(new UIVertex(new Vector3(right + shearBottom, yBottom, 0), c, new Vector2(uvMax.X, uvMax.Y)));
                    Verts.Add(new UIVertex(new Vector3(left + shearBottom, yBottom, 0), c, new Vector2(uvMin.X, uvMax.Y)));
                    CharacterCountVisible++;
                    boundsMinX = Math.Min(boundsMinX, left);
                    boundsMaxX = Math.Max(boundsMaxX, right);
                    boundsMinY = Math.Min(boundsMinY, yBottom);
                    boundsMaxY = Math.Max(boundsMaxY, yTop);
                }
                if (advances)
                    x += item.Advance;
            }
            // Uses the same spacing as the total above, which the vertical alignment relies on.
            offset += line.Height * spacing;
        }
        // Without a drawn item the bounds still hold their extreme start values, so an empty
        // rectangle is returned instead.
        RectExtents = CharacterCountVisible == 0 ? default : new Rect(boundsMinX, boundsMinY, boundsMaxX - boundsMinX, boundsMaxY - boundsMinY);
    }
}
